namespace Marlow.Shell.Analytics.Journal;

/// <summary>One recorded call of a vendor client: its arguments by name, with their types kept.</summary>
public sealed record JournalEntry(long Sequence, string Time, string Vendor, string Call, ParameterMap Args);
