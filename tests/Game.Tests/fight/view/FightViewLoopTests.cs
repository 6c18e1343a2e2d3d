/*
 * Runs complete fights through the runner and the view and compares what is shown and heard with
 * what the simulation holds. ScriptedFight makes a repeatable session from a fixed seed and an
 * input script, and Poses turns the frames of a session into text lines so that a live fight and
 * its replay can be compared. The sound test listens to the simulation's sound event during such a
 * fight and matches it with the sounds the toolkit holds. Frames are read through raw pointers,
 * hence the unsafe class.
 */
using System.Globalization;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.View;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight.View;

/// <summary>The view loop over whole fights: template changes, replays, and where each fighter's sounds go.</summary>
public unsafe class FightViewLoopTests
{
    private const string OtherTemplateGuid = "00000000-0000-4000-9000-0000000000a2"; // outside the test roster's counted range

    [Fact]
    public void An_entity_whose_template_changes_is_shown_by_an_object_of_the_new_template_in_the_same_rendered_frame()
    {
        var roster = TestRoster.Build(null,
            [new EntityPrototype { Guid = BFE_GameSystem_Helper.CharacterTemplateGuid, name = "Fighter" }, new EntityPrototype { Guid = OtherTemplateGuid, name = "Other" }],
            1000, 1000);
        using var fight = new FightSceneLoop(roster);
        fight.View.Assets = FightViewContent.Wrap(roster.Assets, _ => null, []);
        // The fighters must exist in the simulation and have their view objects before their
        // template can be changed.
        fight.Step(5);
        var frame = fight.Frame;
        var a = frame.GetBFE_CharacterEntity(frame.Global->team_A_character_ref);
        var b = frame.GetBFE_CharacterEntity(frame.Global->team_B_character_ref);
        var before = fight.View.ActivePrefabs[a->EntityRef];
        var untouched = fight.View.ActivePrefabs[b->EntityRef];
        Assert.Equal(BFE_GameSystem_Helper.CharacterTemplateGuid, before.AssetGuid);

        // The template id is written straight into the current frame. The zero-length step after
        // it runs no tick, so the view sees this very value and the fighter's position cannot
        // change in between.
        a->Prefab._assetId = roster.Assets.Find(OtherTemplateGuid)!.Id;
        fight.Loop.Step(0f); // one rendered frame, no tick

        var after = fight.View.ActivePrefabs[a->EntityRef];
        Assert.NotSame(before, after);
        Assert.Equal(OtherTemplateGuid, after.AssetGuid);
        Assert.Equal("Other", after.SceneObject.Name);
        // The old object is gone within the same step, and the count of two below shows that the
        // new one took its place instead of being added beside it.
        Assert.True(before.SceneObject.IsDestroyed);
        Assert.Equal(BFE_MainGameView.ToScene(a->Transform2D.Position), after.Transform.Position);
        // The other fighter serves as the control: its object has to be the same instance, so a
        // view that rebuilt everything would fail.
        Assert.Same(untouched, fight.View.ActivePrefabs[b->EntityRef]);
        Assert.False(untouched.SceneObject.IsDestroyed);
        Assert.Equal(2, fight.View.ActivePrefabs.Count);
    }

    /// <summary>
    /// The same fighters, seed and script give the same fight on each call, which the comparisons
    /// rely on. Both players read one script, each through its own provider.
    /// </summary>
    private static LocalSession ScriptedFight(bool record)
    {
        var session = FightSetup.CreateSession(Roster.Content, new FightSettings { P1 = "_c01", P2 = "_c02", Seed = 7 }, record);
        var script = InputScript.Load(Path.Combine(Repository.Golden, "short_fight.inputs"));
        session.SetInputProvider(0, new ScriptedFightInputs(script));
        session.SetInputProvider(1, new ScriptedFightInputs(script));
        return session;
    }

    /// <summary>Each rendered frame: the shown frame's number and, per mirrored entity, its clip and the time sampled.</summary>
    private static List<string> Poses(ILockstepSession session, int frames) => Poses(session, frames, out _);

    /// <param name="recording">The session's recording at the end, taken before the loop disposes the session.</param>
    private static List<string> Poses(ILockstepSession session, int frames, out Replay? recording)
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        using var fight = new FightSceneLoop(roster);
        fight.Runner.Run(session);
        Assert.Equal(session.Mode, fight.Runner.Session!.Mode);
        var poses = new List<string>(frames);
        for (var i = 0; i < frames; i++)
        {
            fight.Step(1);
            var line = $"{fight.Runner.Session?.FrameCurrent?.Number}:";
            // Entities are sorted by their text with an ordinal comparison, because the order of a
            // dictionary is not guaranteed and could make equal frames look different.
            foreach (var (entity, root) in fight.View.ActivePrefabs.OrderBy(p => p.Key.ToString(), StringComparer.Ordinal))
            {
                var view = root.SceneObject.GetComponentInChildren<BFE_CharacterView>()!;
                // The round-trip format keeps the full precision of the time, so even a tiny drift
                // shows, and the invariant culture keeps the decimal point the same on each
                // machine. The clip name stands between = and @, which the clip count relies on.
                line += $" | {entity}{view.character_tag}={view.CurrentClip?.Name}@{view.CurrentTime.ToString("R", CultureInfo.InvariantCulture)}";
            }
            poses.Add(line);
        }
        recording = session.Recording;
        return poses;
    }

    [Fact]
    public void A_fight_and_its_replay_are_drawn_in_the_same_poses_frame_by_frame()
    {
        const int frames = 1320; // the scripted part of the fight ends near tick 1300
        var played = Poses(ScriptedFight(record: true), frames, out var recording);
        // The recording goes through JSON and back, so the comparison also fails if saving or
        // loading loses something the replay needs.
        var replay = Replay.FromJson(recording!.ToJson());

        var replayed = Poses(new ReplayPlayback(new FightGameFactory(Roster.Content.Fight), replay), frames);

        for (var i = 0; i < frames; i++) Assert.True(played[i] == replayed[i], $"rendered frame {i}:\n local  {played[i]}\n replay {replayed[i]}");
        // The fight was more than standing: many clips and a projectile's object were shown.
        var shown = played.Select(l => l.Split(" | ").Skip(1).ToList()).ToList();
        // Skipping the first piece drops the frame number and leaves one piece per entity. Cutting
        // between = and @ leaves the clip name, so the same clip used by both fighters counts
        // once.
        var clips = shown.SelectMany(p => p).Select(p => p[(p.IndexOf('=') + 1)..p.IndexOf('@')]).Distinct().Count();
        Assert.True(clips >= 10, $"only {clips} clips were shown");
        // Two pieces are the fighters, so a third one means another entity, such as a projectile,
        // was on show.
        Assert.Contains(shown, p => p.Count > 2);
    }

    /// <summary>A device that holds every sound as playing, so the toolkit keeps each one with its mixer group.</summary>
    private sealed class HeldSounds : ISoundOutput
    {
        /// <summary>
        /// Stop does nothing and IsPlaying stays true, so sounds pile up in the toolkit's list and
        /// can be read as a history once the fight is over.
        /// </summary>
        private sealed class Held : IPlayingSound
        {
            public bool IsPlaying => true;
            public float Volume { get; set; }
            public void Stop() { }
        }

        public bool IsAudible => true;

        public IPlayingSound? Play(AudioClip clip, float volume, bool loop) => new Held { Volume = volume };
    }

    [Fact]
    public void Each_sound_of_the_fight_plays_once_in_its_fighters_colour_and_a_voice_line_goes_to_the_voice_group()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        using var fight = new FightSceneLoop(roster, contentDirectory: Repository.Content);
        // The device has to be in place before the session runs, or the first sounds would go
        // elsewhere and be missing from the list.
        fight.Loop.Sound = new HeldSounds();
        var mixer = AudioMixer.For(fight.Loop);
        var soundList = FightSoundList();

        // What each raised sound should become: its name with its fighter's team, in the group its kind belongs to.
        var expected = new List<(string Name, AudioMixerGroup Group)>();
        void Expect(EventBFE_Sound e)
        {
            if (!ReferenceEquals(EngineLoop.CurrentOrNull, fight.Loop)) return; // another test's fight
            // A sound is expected only if its fighter has a view object at that moment, still
            // exists in the frame and gives an index inside the sound list; for others nothing is
            // added.
            var mirrored = fight.View.ActivePrefabs.Values.Any(r => r.SceneObject.GetComponentInChildren<BFE_CharacterView>()!.entity_ref == e.character_entity_ref);
            var c = fight.Frame.GetBFE_CharacterEntity(e.character_entity_ref);
            if (!mirrored || c == null || e.sound_index < 0 || e.sound_index >= soundList.Count) return;
            var name = soundList[e.sound_index];
            var tag = c->Current_Team == BFE_Enum_CharacterTeam.Team_A ? "_P1" : "_P2";
            // A line named vo_x from team B is expected as vo_x_P2 in the voice group, and a name
            // without that prefix goes to the characters group.
            expected.Add((name + tag, name.StartsWith("vo_", StringComparison.Ordinal) ? mixer.Voice : mixer.Characters));
        }
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even when the fight throws. Left attached, it would go on running for later
        // fights.
        EventBFE_Sound.OnRaised += Expect;
        try
        {
            fight.Runner.Run(ScriptedFight(record: false));
            fight.Step(1320);
        }
        finally
        {
            EventBFE_Sound.OnRaised -= Expect;
        }

        // The stage's music and ambience, the hit effects' sounds and the HUD's announcer play beside
        // the fighters' sounds; only the fighters' are compared.
        var heard = AudioToolkit.Playing(fight.Loop).Where(p => !p.Name.StartsWith("VO_", StringComparison.Ordinal)).Select(p => (p.Name, p.Group!))
            .Where(h => h.Item2 != mixer.Music && h.Item2 != mixer.Ambience && h.Item2 != mixer.Effects).ToList();
        Assert.Contains(AudioToolkit.Playing(fight.Loop), p => p.Group == mixer.Effects);
        // The lists are compared in order and in full, so a sound that is missing, doubled,
        // swapped or sent to the wrong group fails. The checks after it make sure that both
        // fighters and both groups were heard, since two empty lists would also be equal.
        Assert.Equal(expected.Select(e => $"{e.Name} in {e.Group}"), heard.Select(h => $"{h.Name} in {h.Item2}"));
        Assert.Contains(heard, h => h.Name.EndsWith("_P1", StringComparison.Ordinal));
        Assert.Contains(heard, h => h.Name.EndsWith("_P2", StringComparison.Ordinal));
        Assert.Contains(heard, h => h.Item2 == mixer.Voice);
        Assert.Contains(heard, h => h.Item2 == mixer.Characters);
    }

    private static List<string> FightSoundList()
    {
        // A sound event's index is a position in this array, so the file's order is kept. ToList
        // copies the names out before the document is disposed; a lazy query would read it too
        // late.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository.Content, FightViewContent.CharacterSoundBank)));
        return doc.RootElement.GetProperty("soundList").EnumerateArray().Select(e => e.GetString()!).ToList();
    }
}
