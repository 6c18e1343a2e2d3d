namespace Brackenfall.Backend.Service.Seed;

/// <summary>
/// One character of the catalogue as ownership sees it: its id, how long a trial lasts (0: no
/// trial) and, per skin, how many items it has.
/// </summary>
public sealed record RosterShape(string Id, int TrialHours, IReadOnlyList<int> ItemsPerSkin);
