namespace Brackenfall.Backend.Service.Seed;

/// <summary>
/// A group of lessons: its id, the group that must be completed before it opens (null: open from
/// the start) and its lessons with their rewards.
/// </summary>
public sealed record TutorialGroup(string Id, string? UnlockAfter, IReadOnlyList<TutorialLesson> Lessons);
