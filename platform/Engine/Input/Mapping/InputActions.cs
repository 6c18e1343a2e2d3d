namespace Brackenfall.Engine;

/// <summary>Whether an action reads as a value from -1 to 1 or as pressed / not pressed.</summary>
public enum InputActionType
{
    Axis,
    Button,
}

/// <summary>A named action players drive through their controller maps.</summary>
public sealed record InputAction(int Id, string Name, InputActionType Type, string DescriptiveName, int CategoryId);

/// <summary>A group of actions, listed in the order they were added.</summary>
public sealed record InputActionCategory(int Id, string Name, IReadOnlyList<InputAction> Actions);

/// <summary>A group of controller maps; players may reassign the maps of a user-assignable category.</summary>
public sealed record InputMapCategory(int Id, string Name, bool UserAssignable);
