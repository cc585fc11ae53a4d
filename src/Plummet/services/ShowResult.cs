namespace Plummet.Services;

/// <summary>How a shown placement ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }
