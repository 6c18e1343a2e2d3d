namespace Brackenfall.Engine.Tests;

/// <summary>A component that only offers a place to start routines from.</summary>
public sealed class Host : Component
{
}
