/*
 * Compares the committed sound files with the generator's output, then loads the character, shared
 * and stage banks into three audio controllers of a test loop. The loaded banks are checked for
 * the cues that fights look up by name and for the mixer group each stage category plays through.
 */
using Brackenfall.Engine;

namespace Brackenfall.Game.Tests.Common;

public class GeneratedSoundTests
{
    /// <summary>
    /// The sound files are the generator's output, byte for byte (fix with
    /// "dotnet run --project tools/SoundGen").
    /// </summary>
    [Fact]
    public void The_committed_sounds_are_what_the_generator_makes()
    {
        Assert.Empty(SoundGen.Program.Differences(Repository.Content));
    }

    [Fact]
    public void Every_fighter_sound_has_both_player_variants_and_the_shared_and_stage_banks_load()
    {
        using var loop = TestLoop.Open(Repository.Content);
        loop.MakeCurrent();
        var characters = new SceneObject("Character").AddComponent<AudioController>();
        var shared = new SceneObject("Shared").AddComponent<AudioController>();
        var stage = new SceneObject("Stage").AddComponent<AudioController>();
        Assert.True(characters.LoadBank("sounds/characters.json") > 0);
        Assert.True(shared.LoadBank("sounds/shared.json") > 0);
        // The count is exact because the assertions below address the stage bank's categories by
        // index, 0 for ambience and 1 for music.
        Assert.Equal(2, stage.LoadBank("sounds/stages/stage_01.json"));

        // The bank file is also read directly to get its base names, since the controller is asked
        // for the suffixed ones: an entry X must be found as both X_P1 and X_P2.
        var bank = System.Text.Json.JsonSerializer.Deserialize<SoundBankFile>(File.ReadAllText(Path.Combine(Repository.Content, "sounds", "characters.json")),
            new System.Text.Json.JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
        Assert.NotNull(bank.SoundList);
        foreach (var name in bank.SoundList)
            foreach (var suffix in new[] { "_P1", "_P2" })
                Assert.True(characters.Find(name + suffix, out _) != null, $"{name}{suffix} is in the character bank");
        foreach (var cue in new[] { "VO_Ready", "VO_Fight", "VO_KO", "VO_TimeOver" })
            Assert.True(shared.Find(cue, out var category) != null && category!.Output == AudioMixer.For(loop).Voice, $"{cue} plays through the voice group");
        Assert.Same(AudioMixer.For(loop).Ambience, stage.Category(0)!.Output);
        Assert.Same(AudioMixer.For(loop).Music, stage.Category(1)!.Output);
        Assert.True(stage.Find("Music", out _)!.Loop);
        loop.Shutdown();
    }
}
