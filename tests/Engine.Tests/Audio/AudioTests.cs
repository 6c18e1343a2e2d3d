/*
 * Checks how named sounds reach the output, using a RecordingOutput in place of a sound device.
 * Most tests start a TestLoop, set its Sound, and call Controller to build a small set of
 * categories; AudioToolkit then finds items by name and plays them. The recorded sounds stay live
 * objects, so a test can change the mixer or pause the loop and read the effect from them. The
 * last test fills its controller from a bank file on disk instead.
 */
namespace Brackenfall.Engine.Tests.Audio;

/// <summary>A sound output that hears nothing and remembers everything.</summary>
internal sealed class RecordingOutput : ISoundOutput
{
    /// <summary>
    /// A sound starts out playing and stops only through Stop, as no time passes here. Pausing is
    /// kept apart from IsPlaying, so a paused sound still counts as playing.
    /// </summary>
    public sealed class Sound(string name, float volume, bool loop, float start) : IPlayingSound
    {
        public string Name { get; } = name;
        public bool Loop { get; } = loop;
        public float Start { get; } = start;
        public bool Paused { get; private set; }
        public bool IsPlaying { get; private set; } = true;
        /// <summary>
        /// Can be set from outside, so that a mixer change made while the sound plays shows up
        /// here.
        /// </summary>
        public float Volume { get; set; } = volume;
        public void Stop() => IsPlaying = false;
        public void Pause() => Paused = true;
        public void Resume() => Paused = false;
    }

    /// <summary>
    /// In the order played; stopped sounds stay listed, so an index keeps pointing at the same
    /// sound.
    /// </summary>
    public List<Sound> Sounds { get; } = new();
    public bool IsAudible => true;
    public IPlayingSound? Play(AudioClip clip, float volume, bool loop) => Play(clip, volume, loop, 0f);

    public IPlayingSound? Play(AudioClip clip, float volume, bool loop, float startSeconds)
    {
        var sound = new Sound(clip.Name, volume, loop, startSeconds);
        Sounds.Add(sound);
        return sound;
    }
}

public class AudioTests
{
    /// <summary>
    /// Call it after making the loop. The effects category has volume 0.5 and the ambience item
    /// 0.8, and the expected volumes in the tests are products of these numbers.
    /// </summary>
    private static AudioController Controller(TestLoop t)
    {
        var controller = new SceneObject("Audio").AddComponent<AudioController>();
        var mixer = AudioMixer.For(t.Loop);
        var effects = new SoundCategory("Effects") { Output = mixer.Effects, Volume = 0.5f };
        effects.Items.Add(new SoundItem("hit_light") { Clips = { new AudioClip("sounds/hit_light.wav", "/none/hit_light.wav") } });
        var ambience = new SoundCategory("Ambience") { Output = mixer.Ambience };
        ambience.Items.Add(new SoundItem("Ambience") { Clips = { new AudioClip("sounds/wind.wav", "/none/wind.wav") }, Volume = 0.8f });
        controller.Categories.Add(effects);
        controller.Categories.Add(ambience);
        return controller;
    }

    /// <summary>
    /// The item sets no volume of its own, so only the category, group and master volumes count:
    /// 0.5 × 0.5 gives 0.25, and halving the master gives 0.125. An unknown name returns null
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void Items_play_through_their_category_and_mixer_group_volumes()
    {
        using var t = new TestLoop();
        var output = new RecordingOutput();
        t.Loop.Sound = output;
        Controller(t);
        var mixer = AudioMixer.For(t.Loop);
        mixer.Effects.Volume = 0.5f;

        var hit = AudioToolkit.Play(t.Loop, "hit_light");
        Assert.NotNull(hit);
        Assert.Same(mixer.Effects, hit.Group);
        Assert.Equal(0.25f, output.Sounds[0].Volume, 5); // category 0.5 × group 0.5

        mixer.Master.Volume = 0.5f; // a playing sound follows the mixer
        Assert.Equal(0.125f, output.Sounds[0].Volume, 5);
        Assert.Null(AudioToolkit.Play(t.Loop, "no_such_sound"));
    }

    [Fact]
    public void Ambience_starts_after_its_delay_looping_from_its_start_time()
    {
        using var t = new TestLoop();
        var output = new RecordingOutput();
        t.Loop.Sound = output;
        Controller(t);
        // PlayAmbience is given no loop here, so the test's loop has to be the current one first.
        t.Loop.MakeCurrent();
        AudioToolkit.PlayAmbience("Ambience", volume: 1f, delay: 0.5f, startTime: 2f);
        // One step is still within the half second of delay, and three steps in all are past it.
        t.Step(1);
        Assert.Empty(output.Sounds);
        t.Step(2);
        var sound = Assert.Single(output.Sounds);
        Assert.True(sound.Loop);
        Assert.Equal(2f, sound.Start);
        Assert.Equal(0.8f, sound.Volume, 5);
    }

    /// <summary>
    /// A sound asked for during the pause comes back as null, so the caller has to ask again after
    /// resuming.
    /// </summary>
    [Fact]
    public void Pause_holds_every_sound_and_refuses_new_ones_until_resumed()
    {
        using var t = new TestLoop();
        var output = new RecordingOutput();
        t.Loop.Sound = output;
        Controller(t);
        AudioToolkit.Play(t.Loop, "hit_light");
        AudioToolkit.PauseAll(t.Loop);
        Assert.True(output.Sounds[0].Paused);
        Assert.Null(AudioToolkit.Play(t.Loop, "hit_light"));
        AudioToolkit.ResumeAll(t.Loop);
        Assert.False(output.Sounds[0].Paused);
        Assert.NotNull(AudioToolkit.Play(t.Loop, "hit_light"));
    }

    /// <summary>
    /// Play still returns an object when the output is silent, but its Device is null. The history
    /// holds the item's name, not the file of its clip.
    /// </summary>
    [Fact]
    public void Without_a_device_what_would_play_is_still_recorded()
    {
        using var t = new TestLoop(); // the silent output
        var controller = Controller(t);
        var played = AudioToolkit.Play(t.Loop, "hit_light");
        Assert.NotNull(played);
        Assert.Null(played.Device);
        Assert.Equal(["hit_light"], AudioToolkit.History(t.Loop));
        controller.Enabled = false; // a disabled controller's items are not found
        Assert.Null(AudioToolkit.Play(t.Loop, "hit_light"));
    }

    /// <summary>
    /// LoadBank returns the number of items it could load: one here, as the second item's file does
    /// not exist. A bank file that is missing altogether gives 0 and does not throw.
    /// </summary>
    [Fact]
    public void A_bank_names_its_files_and_a_missing_file_leaves_out_only_its_item()
    {
        var root = Path.Combine(Path.GetTempPath(), "brackenfall-bank-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        // The item is accepted with 44 zero bytes as its file, so loading a bank does not depend
        // on real sound data.
        File.WriteAllBytes(Path.Combine(root, "sounds", "a.wav"), new byte[44]);
        File.WriteAllText(Path.Combine(root, "sounds", "bank.json"), """
            { "categories": [ { "name": "Voice", "group": "Voice", "items": [
                { "name": "VO_Fight", "file": "sounds/a.wav" }, { "name": "VO_KO", "file": "sounds/missing.wav" } ] } ] }
            """);
        try
        {
            using var t = new TestLoop(content: root);
            var controller = new SceneObject("Bank").AddComponent<AudioController>();
            Assert.Equal(1, controller.LoadBank("sounds/bank.json"));
            Assert.Same(AudioMixer.For(t.Loop).Voice, controller.Category(0)!.Output);
            Assert.Equal(0, controller.LoadBank("sounds/none.json"));
        }
        finally
        {
            // The loop is declared inside the try block, so it is disposed before its content
            // folder is deleted.
            Directory.Delete(root, recursive: true);
        }
    }
}
