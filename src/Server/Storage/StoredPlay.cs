using Lirrabel.Server.Statistics;

namespace Lirrabel.Server.Storage;

/// <summary>A statistics row read back: its row number and the record.</summary>
public sealed record StoredPlay(long id, PlayRecord record);
