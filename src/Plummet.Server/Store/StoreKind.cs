namespace Plummet.Server.Store;

/// <summary>Which database holds the board.</summary>
public enum StoreKind { Sqlite, Postgres }
