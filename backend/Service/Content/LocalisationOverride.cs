namespace Brackenfall.Backend.Service.Content;

/// <summary>One translator's text: the key (or lesson text path), its language and the text.</summary>
internal sealed record LocalisationOverride(string Key, string Lang, string Text, string EditedBy, long EditedAt);
