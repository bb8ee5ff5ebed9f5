namespace Kelto.Tests;

/// <summary>The four frame passes of a logic object, so one test can be run for each.</summary>
public enum Pass
{
    Update,
    FixedUpdate,
    LateUpdate,
    OnGUI,
}

/// <summary>A logic object that writes every pass it receives into a shared journal and can act inside a pass.</summary>
public class Probe : VLogic
{
    public Probe(string name, List<string> journal)
    {
        this.name = name;
        this.journal = journal;
    }

    public string name { get; }

    public List<string> journal { get; }

    /// <summary>Runs inside each pass this probe receives, before its children are driven.</summary>
    public Action<Probe, Pass> during;

    public int destroyCalls;

    public override void DoUpdate() { Visit(Pass.Update); base.DoUpdate(); }

    public override void DoFixedUpdate() { Visit(Pass.FixedUpdate); base.DoFixedUpdate(); }

    public override void DoLateUpdate() { Visit(Pass.LateUpdate); base.DoLateUpdate(); }

    public override void DoOnGUI() { Visit(Pass.OnGUI); base.DoOnGUI(); }

    public override void DoDestroy()
    {
        destroyCalls++;
        if (!isDestroyed) journal.Add(name + " destroyed");
        base.DoDestroy();
    }

    public static void Run(VLogic logic, Pass pass)
    {
        switch (pass)
        {
            case Pass.Update: logic.DoUpdate(); break;
            case Pass.FixedUpdate: logic.DoFixedUpdate(); break;
            case Pass.LateUpdate: logic.DoLateUpdate(); break;
            default: logic.DoOnGUI(); break;
        }
    }

    private void Visit(Pass pass)
    {
        journal.Add(name);
        during?.Invoke(this, pass);
    }
}
