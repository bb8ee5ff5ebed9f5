using Engine.Assets;
using Engine.Core;
using Engine.Scene;

namespace Kelto;

/// <summary>
/// Long-lived keeper of the entry: shows the start-up picture, creates the entry from its template
/// whenever none is live, and tears the entry down for a restart (after a language change or after
/// a cloud save was applied). A restart takes two frames: the old entry goes at the end of one
/// frame, and the check after the next frame creates the new one.
/// </summary>
public class VLaunchManager : Behaviour
{
    private static VLaunchManager _instance;

    /// <summary>The scene object with the start-up picture; may be absent.</summary>
    public GameObject _start_ui;

    /// <summary>The entry template (its root carries the game's entry).</summary>
    public ObjectTemplate _entryPrefab;

    private GameObject _entryInstance;

    // Set when the template cannot give a live entry; the check after each frame then stops
    // retrying (and logging) until someone asks for a restart again.
    private bool _templateBroken;

    /// <summary>The live launch manager, or none.</summary>
    public static VLaunchManager instance => _instance;

    /// <summary>The entry object this manager created, or none.</summary>
    public GameObject entryInstance => _entryInstance;

    protected override void Awake()
    {
        if (_instance != null && _instance != this)
        {
            DestroyImmediate(this);
            return;
        }
        OpenStartUI();
        _instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void LateUpdate()
    {
        if (VEntry.instance == null && !_templateBroken) ReStart(true);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Tears the current entry down (saving first when <paramref name="saveArchive"/> is set), or,
    /// when none of ours is alive, creates a new one from the template.
    /// </summary>
    public void ReStart(bool saveArchive)
    {
        OpenStartUI();
        if (_entryInstance != null)
        {
            if (saveArchive)
            {
                var archive = V.ArchiveModule();
                if (archive != null) archive.SaveAll();
            }
            Destroy(_entryInstance);
            return;
        }
        _templateBroken = false;
        if (_entryPrefab == null)
        {
            Log.Error("VLaunchManager: 没有设置入口模板,无法创建入口");
            _templateBroken = true;
            return;
        }
        _entryInstance = _entryPrefab.Instantiate();
        if (_entryInstance == null) _templateBroken = true; // the template has logged why
        else if (_entryInstance.GetComponent<VEntry>() == null)
        {
            // Without this check a template lacking the entry would be created and torn down every frame.
            Log.Error("VLaunchManager: 入口模板 " + _entryPrefab.name + " 的根对象没有入口组件");
            Destroy(_entryInstance);
            _entryInstance = null;
            _templateBroken = true;
        }
    }

    /// <summary>Shows the start-up picture, when one is set.</summary>
    public void OpenStartUI()
    {
        if (_start_ui != null) _start_ui.SetActive(true);
    }

    /// <summary>Hides the start-up picture, when one is set.</summary>
    public void CloseStartUI()
    {
        if (_start_ui != null) _start_ui.SetActive(false);
    }
}
