namespace Brackenfall.Engine.Tests;

/// <summary>A fresh engine loop over a temporary data folder, removed afterwards, with a new journal.</summary>
public sealed class TestLoop : Brackenfall.Tests.Support.TestLoop
{
    public TestLoop(int width = 1280, int height = 720, string? content = null) : base(content, width, height) => Journal.Start();
}
