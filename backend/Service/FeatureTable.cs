using Brackenfall.Backend.Service.Accounts;
using Brackenfall.Backend.Service.Content;
using Brackenfall.Backend.Service.Counters;
using Brackenfall.Backend.Service.Tutorials;

namespace Brackenfall.Backend.Service;

/// <summary>
/// Every feature the service runs, one line each: its folder (which also holds its migrations,
/// <c>&lt;Folder&gt;/Migrations/NNNN_name.sql</c>) and its handler module. A new feature is one
/// folder and one line here.
/// </summary>
public static class FeatureTable
{
    public static IReadOnlyList<Feature> All { get; } =
    [
        new("Accounts", () => new AccountHandlers()),
        new("Content", () => new ContentHandlers()),
        new("Counters", () => new CounterHandlers()),
        new("Tutorials", () => new TutorialHandlers()),
    ];
}
