namespace Kelto;

/// <summary>Plays the music and the sound effects named by the Audio table.</summary>
public class VAudioModule : VModule
{
}
