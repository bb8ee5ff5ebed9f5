namespace Lirrabel;

/// <summary>A further persistent behaviour of the bridge; it has no calls of its own.</summary>
public class SubMetaEngine : QuarnSingleton<SubMetaEngine> { }
