namespace Kelto;

/// <summary>Same shape as <see cref="RegisterEvent"/>; kept for callers that name it so.</summary>
public delegate void RegisterCallBack(object[] args);
