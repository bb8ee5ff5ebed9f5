using Engine.Audio;
using Engine.Core;
using Engine.Scene;
using Engine.Storage;

namespace Kelto;

/// <summary>
/// Plays the music and the sound effects named by the Audio table. There is one music channel,
/// holding at most one piece at a time, and any number of effect voices, limited per row. Voices
/// are pooled: one that has played out goes back to the idle list for the next request. The
/// master, music and effect volumes live in the preference store.
/// </summary>
public class VAudioModule : VModule
{
    /// <summary>Name of the object that carries the voices when no entry exists (tools, tests).</summary>
    public const string AUDIO_GAMEOBJECT_NAME = "Audio";

    private float _globalVolume = 1f;
    private float _music_volume = 1f;
    private float _effect_volume = 1f;
    private AudioListener _globalListener;
    private readonly List<VAudio> _idleAudioUnitList = new();
    private readonly Dictionary<AudioRowData, List<VAudio>> _playingSoundEffectDict = new();
    private readonly List<AudioRowData> _playingSoundEffectConfigList = new();
    private VAudio _currentMusic;

    // The frame walk keeps its loop state here so that it allocates nothing.
    private int _i;
    private int _leni;
    private int _j;
    private int _lenj;
    private VAudio _audio;

    // Voice lists of rows that fell silent, kept for the next row instead of being made anew.
    private readonly Stack<List<VAudio>> _freeVoiceLists = new();
    private GameObject _audioObject;
    private bool _ownsAudioObject;
    private Random _random = new();

    /// <summary>
    /// Takes the audio listener of the entry's object (adding one when there is none) and reads the
    /// three volumes from the preference store.
    /// </summary>
    public VAudioModule()
    {
        var entry = VEntry.instance;
        if (entry != null && entry.gameObject != null)
        {
            _audioObject = entry.gameObject;
        }
        else
        {
            _audioObject = new GameObject(AUDIO_GAMEOBJECT_NAME);
            EngineObject.DontDestroyOnLoad(_audioObject);
            _ownsAudioObject = true;
        }
        _globalListener = _audioObject.GetComponent<AudioListener>() ?? _audioObject.AddComponent<AudioListener>();
        _globalVolume = ReadVolume(EPlayerPrefs.Global_volume);
        _music_volume = ReadVolume(EPlayerPrefs.Music_volume);
        _effect_volume = ReadVolume(EPlayerPrefs.Effect_volume);
    }

    /// <summary>Master volume 0..1 (spelled so); a new value is stored in the preference store.</summary>
    public float golbalVolume
    {
        get => _globalVolume;
        set => SetVolume(ref _globalVolume, value, EPlayerPrefs.Global_volume);
    }

    /// <summary>Music volume 0..1; a new value is stored in the preference store.</summary>
    public float music_volume
    {
        get => _music_volume;
        set => SetVolume(ref _music_volume, value, EPlayerPrefs.Music_volume);
    }

    /// <summary>Sound-effect volume 0..1; a new value is stored in the preference store.</summary>
    public float effect_volume
    {
        get => _effect_volume;
        set => SetVolume(ref _effect_volume, value, EPlayerPrefs.Effect_volume);
    }

    /// <summary>The music channel, or none while no music sounds.</summary>
    public VAudio currentMusic => _currentMusic;

    /// <summary>The listener on the entry's object.</summary>
    public AudioListener globalListener => _globalListener;

    /// <summary>Effect voices waiting to be handed out again.</summary>
    public int idleVoiceCount => _idleAudioUnitList.Count;

    /// <summary>Replaces the source of the rows' chance draws; tests seed it to get repeatable draws.</summary>
    internal Random random
    {
        set => _random = value ?? new Random();
    }

    /// <summary>A draw of 0..9999 for a row's chance to sound.</summary>
    internal int DrawChance() => _random.Next(VAudio.CHANCE_SCALE);

    /// <summary>
    /// Plays the Audio row <paramref name="configID"/> and gives its voice, or none for an unknown
    /// row and for an effect whose voices are all busy. Music replaces whatever music plays (the
    /// same row starts again); an effect takes a new voice while the row is below its voice limit,
    /// else resumes its first paused voice or restarts its first ready one.
    /// </summary>
    public VAudio Play(int configID)
    {
        var row = FindRow(configID);
        if (row == null) return null;

        if (row.soundType != 1)
        {
            if (_currentMusic == null)
            {
                _currentMusic = new VAudio(this, _audioObject);
                AddToDirveList(_currentMusic);
            }
            _currentMusic.AttachClip(row);
            return _currentMusic;
        }

        var voices = VoicesOf(row);
        if (voices.Count < VoiceLimit(row))
        {
            VAudio voice;
            if (_idleAudioUnitList.Count > 0)
            {
                voice = _idleAudioUnitList[0];
                _idleAudioUnitList.RemoveAt(0);
            }
            else
            {
                voice = new VAudio(this, _audioObject);
            }
            voices.Add(voice);
            AddToDirveList(voice);
            voice.AttachClip(row);
            return voice;
        }

        for (int i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            if (voice.state == EAudioState.Pausing)
            {
                voice.Resume();
                return voice;
            }
            if (voice.state == EAudioState.Ready)
            {
                voice.Play(true);
                return voice;
            }
        }
        return null;
    }

    /// <summary>
    /// Pauses the music when it plays row <paramref name="configID"/>, else every voice of that row;
    /// with <paramref name="except"/> every effect voice of every other row (the music plays on).
    /// </summary>
    public void Pause(int configID, bool except = false)
    {
        if (ActOnMusic(configID, except)) _currentMusic.Pause();
        else ForEachVoice(configID, except, EAudioState.Pausing);
    }

    /// <summary>Resumes as <see cref="Pause"/> chooses.</summary>
    public void Resume(int configID, bool except = false)
    {
        if (ActOnMusic(configID, except)) _currentMusic.Resume();
        else ForEachVoice(configID, except, EAudioState.Playing);
    }

    /// <summary>Fades out and stops as <see cref="Pause"/> chooses.</summary>
    public void Stop(int configID, bool except = false)
    {
        if (ActOnMusic(configID, except)) _currentMusic.Stop();
        else ForEachVoice(configID, except, EAudioState.Stoping);
    }

    /// <summary>
    /// <see cref="Stop"/>, then frees the voices at once: those of row <paramref name="configID"/>,
    /// or with <paramref name="except"/> those of every other row.
    /// </summary>
    public virtual void Clean(int configID, bool except = false)
    {
        Stop(configID, except);
        for (int i = _playingSoundEffectConfigList.Count - 1; i >= 0; i--)
        {
            if (i >= _playingSoundEffectConfigList.Count) continue;
            var row = _playingSoundEffectConfigList[i];
            if ((row.key == configID) != except) CleanOneAudio(row);
        }
    }

    /// <summary>Drives every voice, then takes the ones that fell asleep back into the idle list.</summary>
    public override void DoUpdate()
    {
        base.DoUpdate();

        _leni = _playingSoundEffectConfigList.Count;
        for (_i = 0; _i < _leni;)
        {
            var row = _playingSoundEffectConfigList[_i];
            var voices = _playingSoundEffectDict[row];
            _lenj = voices.Count;
            for (_j = 0; _j < _lenj;)
            {
                _audio = voices[_j];
                if (_audio.state == EAudioState.Sleeping)
                {
                    voices.RemoveAt(_j);
                    _lenj--;
                    _audio.Reset();
                    _idleAudioUnitList.Add(_audio);
                    RemoveOne(_audio);
                }
                else
                {
                    _j++;
                }
            }
            if (voices.Count == 0)
            {
                DropRow(row, _i);
                _leni--;
            }
            else
            {
                _i++;
            }
        }
        _audio = null;

        // A music channel that played out is let go (source and all); the next music request makes a new one.
        if (_currentMusic != null && _currentMusic.state == EAudioState.Sleeping)
        {
            var music = _currentMusic;
            _currentMusic = null;
            RemoveOne(music);
            music.DoDestroy();
        }
    }

    /// <summary>Frees every effect row, destroys every voice and the music channel, then the module.</summary>
    public override void DoDestroy()
    {
        if (!isDestroyed)
        {
            Clean(0, true);
            for (int i = 0; i < _idleAudioUnitList.Count; i++)
            {
                if (!_idleAudioUnitList[i].isDestroyed) _idleAudioUnitList[i].DoDestroy();
            }
            _idleAudioUnitList.Clear();
            for (int i = 0; i < _playingSoundEffectConfigList.Count; i++)
            {
                var voices = _playingSoundEffectDict[_playingSoundEffectConfigList[i]];
                for (int j = 0; j < voices.Count; j++)
                {
                    if (!voices[j].isDestroyed) voices[j].DoDestroy();
                }
            }
            _playingSoundEffectDict.Clear();
            _playingSoundEffectConfigList.Clear();
            if (_currentMusic != null && !_currentMusic.isDestroyed) _currentMusic.DoDestroy();
            _currentMusic = null;
            if (_ownsAudioObject && _audioObject != null) EngineObject.Destroy(_audioObject);
            _audioObject = null;
            _globalListener = null;
        }
        base.DoDestroy();
    }

    /// <summary>The voices of row <paramref name="configID"/> that are sounding or waiting, for inspection.</summary>
    public int VoiceCount(int configID)
    {
        for (int i = 0; i < _playingSoundEffectConfigList.Count; i++)
        {
            var row = _playingSoundEffectConfigList[i];
            if (row.key == configID) return _playingSoundEffectDict[row].Count;
        }
        return 0;
    }

    /// <summary>
    /// The most voices of an effect row at once: its first type parameter as an integer, at least 1
    /// (1 without parameters; a parameter that is not a number counts as 0).
    /// </summary>
    public static int VoiceLimit(AudioRowData row)
    {
        var parameters = row?.typeParams;
        if (parameters == null || parameters.Count == 0) return 1;
        if (!NumberText.TryInt(parameters[0], out int limit)) limit = 0;
        return Math.Max(1, limit);
    }

    private AudioRowData FindRow(int configID)
    {
        var sheet = V.Pool<VSheetDataPool>()?.GetSheet<AudioSheetData>(string.Empty);
        if (sheet == null)
        {
            Log.Error("无法获取数据表 " + typeof(AudioSheetData).FullName);
            return null;
        }
        return sheet.GetRowData(configID);
    }

    private List<VAudio> VoicesOf(AudioRowData row)
    {
        if (_playingSoundEffectDict.TryGetValue(row, out var voices)) return voices;
        voices = _freeVoiceLists.Count > 0 ? _freeVoiceLists.Pop() : new List<VAudio>();
        _playingSoundEffectDict.Add(row, voices);
        _playingSoundEffectConfigList.Add(row);
        return voices;
    }

    private bool ActOnMusic(int configID, bool except) =>
        !except && _currentMusic != null && _currentMusic.config != null && _currentMusic.config.key == configID;

    private void ForEachVoice(int configID, bool except, EAudioState action)
    {
        for (int i = 0; i < _playingSoundEffectConfigList.Count; i++)
        {
            var row = _playingSoundEffectConfigList[i];
            if ((row.key == configID) == except) continue;
            var voices = _playingSoundEffectDict[row];
            for (int j = 0; j < voices.Count; j++)
            {
                switch (action)
                {
                    case EAudioState.Pausing: voices[j].Pause(); break;
                    case EAudioState.Playing: voices[j].Resume(); break;
                    default: voices[j].Stop(); break;
                }
            }
        }
    }

    /// <summary>Resets every voice of <paramref name="row"/> into the idle list and forgets the row.</summary>
    private void CleanOneAudio(AudioRowData row)
    {
        if (!_playingSoundEffectDict.TryGetValue(row, out var voices)) return;
        for (int i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            voice.Reset();
            if (!voice.isDestroyed) _idleAudioUnitList.Add(voice);
            RemoveOne(voice);
        }
        int index = _playingSoundEffectConfigList.IndexOf(row);
        if (index >= 0) DropRow(row, index);
    }

    private void DropRow(AudioRowData row, int index)
    {
        if (_playingSoundEffectDict.Remove(row, out var voices))
        {
            voices.Clear();
            _freeVoiceLists.Push(voices);
        }
        _playingSoundEffectConfigList.RemoveAt(index);
    }

    private static float ReadVolume(EPlayerPrefs key)
    {
        float value = PlayerPrefs.GetFloat(key.ToString(), 1f);
        return float.IsNaN(value) ? 1f : Mathf.Clamp01(value);
    }

    private static void SetVolume(ref float field, float value, EPlayerPrefs key)
    {
        if (float.IsNaN(value) || value == field) return;
        field = Mathf.Clamp01(value);
        // Written to disk with the store's next save, like every other setting.
        PlayerPrefs.SetFloat(key.ToString(), field);
    }
}
