namespace Marlow.Tools.Server.Reports;

/// <summary>One start-up step report as a client sent it.</summary>
public sealed record StepReport(int StepId, string Uuid, string AppVer, string Os, DateTimeOffset Time, string? RemoteAddress);
