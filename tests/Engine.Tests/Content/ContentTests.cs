/*
 * Checks how ContentLibrary turns paths into files and textures. The constructor builds a
 * temporary tree with a content folder and a secret.txt beside it, so a path that climbs out would
 * reach a file that really exists.
 */
namespace Brackenfall.Engine.Tests.Content;

public sealed class ContentTests : IDisposable
{
    /// <summary>
    /// The random folder name keeps tests apart when they run at the same time.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brackenfall-content-tests", Guid.NewGuid().ToString("N"));

    public ContentTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content", "text"));
        File.WriteAllText(Path.Combine(_root, "content", "text", "greeting.txt"), "hello");
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
        // A 3 × 2 PNG header (the size is all the engine reads).
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0];
        File.WriteAllBytes(Path.Combine(_root, "content", "text", "pixel.png"), png);
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has already passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives a new library on every read, so a test of the cache has to keep one in a local.
    /// </summary>
    private ContentLibrary Library => new(Path.Combine(_root, "content"));

    [Theory]
    [InlineData("text/greeting.txt", "hello")]
    [InlineData("text/greeting", "hello")] // the extension may be left out
    [InlineData("/text/greeting.txt", null)] // rooted
    [InlineData("../secret.txt", null)] // leaves the folder
    [InlineData("text/../../secret.txt", null)]
    [InlineData("text/missing", null)]
    public void Content_paths_resolve_inside_the_content_folder_only(string path, string? expected)
    {
        using var cap = Log.Capture();
        Assert.Equal(expected, Library.LoadText(path));
    }

    /// <summary>
    /// The name without its extension finds pixel.png, and asking for a text file as a texture
    /// gives null and a warning naming the path.
    /// </summary>
    [Fact]
    public void Textures_know_their_size_and_non_images_give_null()
    {
        using var cap = Log.Capture();
        var library = Library;
        var texture = library.Load<Texture>("text/pixel");
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture!.Width, texture.Height));
        Assert.Same(texture, library.Load<Texture>("text/pixel")); // cached
        Assert.Null(library.Load<Texture>("text/greeting.txt"));
        Assert.True(cap.Contains(LogLevel.Warning, "text/greeting.txt"));
    }
}
