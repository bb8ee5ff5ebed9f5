namespace Kelto;

/// <summary>A delayed or queued callback; its one argument is the object array given when it was scheduled.</summary>
public delegate void RegisterEvent(object[] args);
