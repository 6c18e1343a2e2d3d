namespace Brackenfall.Backend.Service.Seed;

/// <summary>A lesson's name and the reward paid on its first finish (an empty type: none).</summary>
public sealed record TutorialLesson(string Name, string RewardType, long RewardAmount);
