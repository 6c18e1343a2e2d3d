/*
 * Follows hit effects from the table that describes them to the objects, labels, pulses and
 * counters they cause in a fight, and checks the training outlines of hit boxes. Most event tests
 * start with LoadedFight and step 40 frames, because templates load one per frame and an effect
 * needs its template. They then write damage into the simulation's frame, call OnBFE_Effect
 * directly, and look for objects that the pools count as taken. The counter test also reads a
 * static event buffer, which must be empty when it starts.
 */
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.View;
using Brackenfall.Game.Fight.View.Effects;
using Brackenfall.Game.Online;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight.View.Effects;

public class EffectTableTests
{
    /// <summary>
    /// The columns are the effect type, template name, haptic pulse, label kind and counter code.
    /// Null means that the type has no such part, as with Hit_Medium, which has a row but shows
    /// nothing.
    /// </summary>
    public static TheoryData<BFE_Effect_Type, string?, HapticPattern?, Damage_Number_Type, string?> Rows => new()
    {
        { BFE_Effect_Type.NONE, null, null, Damage_Number_Type.None, null },
        { BFE_Effect_Type.Hit_Light, "HitLightEffect", null, Damage_Number_Type.Normal, null },
        { BFE_Effect_Type.Hit_Medium, null, null, Damage_Number_Type.None, null },
        { BFE_Effect_Type.Slash_Crush, "SlashCrushEffect", null, Damage_Number_Type.Normal, null },
        { BFE_Effect_Type.Throw_Tech, "TechThrowEffect", null, Damage_Number_Type.None, null },
        { BFE_Effect_Type.Defence, "DefenseEffect", HapticPattern.LightImpact, Damage_Number_Type.None, null },
        { BFE_Effect_Type.Defence_Chip, "DefenseChipEffect", null, Damage_Number_Type.Chip, null },
        { BFE_Effect_Type.Defence_Parry, "DefenseParryEffect", HapticPattern.MediumImpact, Damage_Number_Type.None, null },
        { BFE_Effect_Type.Armor_Break, "ArmorBreak", HapticPattern.Vibration, Damage_Number_Type.ArmorBreak, null },
        { BFE_Effect_Type.Defence_Break, "DefenseBreak", HapticPattern.Vibration, Damage_Number_Type.GuardBreak, "in_game_fhgb" },
        { BFE_Effect_Type.Wall_Bounce, "ImpactWallEffect", HapticPattern.MediumImpact, Damage_Number_Type.None, null },
        { BFE_Effect_Type.Floor_Bounce, "ImpactGroundLightEffect", HapticPattern.MediumImpact, Damage_Number_Type.Normal, null },
        { BFE_Effect_Type.Floor_Bounce_Crush, "ImpactGroundCrushEffect", HapticPattern.Vibration, Damage_Number_Type.Normal, null },
        { BFE_Effect_Type.Smoke_Dash, "RunEffect", null, Damage_Number_Type.None, null },
        { BFE_Effect_Type.Super, "SuperActivateEffect", HapticPattern.Vibration, Damage_Number_Type.None, null },
        { BFE_Effect_Type.Combo_Breaker, "ComboBreakerAir", HapticPattern.Vibration, Damage_Number_Type.None, "in_game_combo_breaker" },
        { BFE_Effect_Type.Combo_Tech, "ComboBreakerTech", HapticPattern.MediumImpact, Damage_Number_Type.None, "in_game_tech" },
        { BFE_Effect_Type.Custom, null, null, Damage_Number_Type.None, null },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_effect_type_has_its_template_pulse_label_and_counter(BFE_Effect_Type type, string? template, HapticPattern? pulse, Damage_Number_Type label, string? counter) =>
        Assert.Equal(new EffectRow(template, pulse, label, counter), BFE_EffectTable.Row(type));

    /// <summary>
    /// The scale is 1 + |damage| / 200, so 100 gives 1.5, and -50 gives 1.25 because the sign is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(100, 1.5f)]
    [InlineData(200, 2f)]
    [InlineData(-50, 1.25f)]
    [InlineData(0, 1f)]
    public void A_damage_number_grows_by_one_for_every_200_damage(int damage, float scale) => Assert.Equal(scale, BFE_EffectTable.DamageNumberScale(damage), 5);

    [Fact]
    public void The_shared_effects_hold_every_name_the_table_uses_each_with_its_own_pictures()
    {
        using var loop = EffectFixtures.NewLoop();
        var bundle = EffectFixtures.Bundle(loop);
        // Walks the whole enum and not just the rows above, so a type with a template name that
        // the bundle lacks is caught here.
        foreach (var type in Enum.GetValues<BFE_Effect_Type>())
            if (BFE_EffectTable.Row(type).Template is { } name)
                Assert.IsType<SceneObject>(bundle.LoadAsset(name));
        foreach (var name in BFE_EffectTable.BodyEffectNames)
            Assert.NotNull(Assert.IsType<BFE_BodyEffectViewAsset>(bundle.LoadAsset(name)).particle);
        // Joins each hit effect's frame list into one string; a duplicate string would mean that
        // two effects use the same pictures.
        var frames = bundle.File.Assets.Where(a => a.Kind == "hit").Select(a => string.Join(";", a.Frames)).ToList();
        Assert.Equal(frames.Count, frames.Distinct().Count());
        // An unknown name gives null and does not throw.
        Assert.Null(bundle.LoadAsset("NoSuchEffect"));
    }

    [Fact]
    public void The_shared_effects_sound_controller_plays_through_the_effects_group()
    {
        using var loop = EffectFixtures.NewLoop();
        var template = Assert.IsType<SceneObject>(EffectFixtures.Bundle(loop).LoadAsset(BFE_EffectTable.AudioControllerName));
        var made = SceneObject.Instantiate(template);
        // The copy is switched on before its component builds the sound controller.
        made.SetActive(true);
        var group = AudioMixer.For(loop).Effects;
        var controller = made.GetComponent<SharedEffectSounds>()!.Build(group);
        Assert.Same(group, controller.Category(0)!.Output);
        Assert.NotNull(controller.Find("hit_heavy", out _));
    }
}

public unsafe class EffectEventTests
{
    /// <summary>
    /// Starts a fight with its effects still loading. The caller owns the result and must dispose
    /// it. Starting the routine already runs it up to its first pause, so one asset is loaded
    /// before any step.
    /// </summary>
    private static FightSceneLoop LoadedFight()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        var fight = new FightSceneLoop(roster);
        fight.Loop.MakeCurrent();
        fight.View.SharedEffects = SharedEffectBundle.Load(new ContentLibrary(Repository.Content));
        fight.View.StartRoutine(fight.View.InitEffectPrefabs());
        return fight;
    }

    /// <summary>
    /// Returns a pointer into the current frame's memory, through which the tests set the last
    /// damage. It is used before the next step, while that frame is still the one the view reads.
    /// Other character types of the same player are skipped.
    /// </summary>
    private static BFE_CharacterEntity* Fighter(FightSceneLoop fight, int player)
    {
        var all = fight.Frame.GetAllBFE_CharacterEntities(false);
        while (all.Next())
            if ((int)all.Current->Player == player && all.Current->Character_Type == BFE_Enum_CharacterType.Player_Character) return all.Current;
        throw new InvalidOperationException($"no fighter of player {player}");
    }

    /// <summary>
    /// Lists the root objects in all scenes that the template's pool has handed out and not yet
    /// taken back. An effect that has ended therefore drops out of the list even if its object is
    /// kept for reuse.
    /// </summary>
    private static List<SceneObject> Taken(FightSceneLoop fight, string template) =>
        ObjectPools.For(fight.View.EffectTemplate(template)!, fight.Loop) is { } pool
            ? fight.Loop.SceneRegistry.AllScenes.SelectMany(s => s.RootObjects).Where(pool.IsTaken).ToList()
            : [];

    [Fact]
    public void The_shared_effects_load_one_asset_a_frame_in_35_frames()
    {
        using var fight = LoadedFight();
        Assert.Equal(1, fight.View.EffectStepsLoaded);
        // One asset came with the start, so 33 steps make 34, and the last step makes 35. The
        // sound controller is checked only after that last one.
        fight.Step(33);
        Assert.Equal(34, fight.View.EffectStepsLoaded);
        Assert.NotNull(fight.View.BodyEffect_FireBurning);
        Assert.NotNull(fight.View.EffectTemplate("ComboBreakerTech"));
        fight.Step(1);
        Assert.Equal(BFE_MainGameView.EffectLoadSteps, fight.View.EffectStepsLoaded);
        Assert.NotNull(fight.View.Effect_AudioController);
    }

    [Fact]
    public void A_light_hit_of_100_shows_its_spark_at_height_1_and_a_number_at_height_2_scaled_one_and_a_half()
    {
        using var fight = LoadedFight();
        fight.Step(40);
        var target = Fighter(fight, 1);
        // The number shown comes from the fighter's meter and not from the event, so it has to be
        // set before the call.
        target->BFE_CharacterMeter.Last_Damage_Taken = 100;
        fight.View.OnBFE_Effect(EffectFixtures.Effect(BFE_Effect_Type.Hit_Light, target->EntityRef, 1.5m, 2m));

        var spark = Assert.Single(Taken(fight, "HitLightEffect"));
        // The simulation's y becomes the scene's z, and the height is fixed by the kind of object:
        // a hit at (1.5, 2) puts the spark at (1.5, 1, 2) and the number at (1.5, 2, 2).
        Assert.Equal(new System.Numerics.Vector3(1.5f, 1f, 2f), spark.Transform.Position);
        var number = Assert.Single(TakenNumbers(fight));
        Assert.Equal(new System.Numerics.Vector3(1.5f, 2f, 2f), number.Transform.Position);
        Assert.Equal(1.5f, number.Transform.LocalScale.X, 5);
        // Child 0 holds the number and child 1 the word label. A normal hit has no word, so child
        // 1 stays off.
        Assert.Equal("100", number.GetChild(0).GetComponent<TextRenderer>()!.Text);
        Assert.False(number.GetChild(1).ActiveSelf);

        fight.Step(70); // both lifetimes over (no hit-stop in a light hit)
        Assert.Empty(Taken(fight, "HitLightEffect"));
        Assert.Empty(TakenNumbers(fight));
    }

    [Fact]
    public void A_chip_guard_shows_the_magenta_chip_label_localised_when_the_table_has_it()
    {
        using var fight = LoadedFight();
        fight.Step(40);
        var target = Fighter(fight, 1);
        target->BFE_CharacterMeter.Last_Damage_Taken = 20;
        fight.View.OnBFE_Effect(EffectFixtures.Effect(BFE_Effect_Type.Defence_Chip, target->EntityRef, 0m, 1m));
        // No translation table is set yet, so the label falls back to its built-in English word.
        var label = Assert.Single(TakenNumbers(fight)).GetChild(1);
        Assert.True(label.ActiveSelf);
        Assert.Equal("Chip", label.GetComponent<TextRenderer>()!.Text);
        Assert.Equal(new Color(1f, 0f, 1f, 1f), label.GetComponent<TextRenderer>()!.Color);

        fight.Loop.State.Get<CommonState>().Language = "fr";
        // The key is "Damage_" followed by the label kind, and the language picks the entry within
        // it.
        fight.Loop.State.Get<CommonState>().Localization = new BackendData().Set("Damage_GuardBreak", new BackendData().Set("en", "Guard break").Set("fr", "Garde brisée"));
        fight.View.OnBFE_Effect(EffectFixtures.Effect(BFE_Effect_Type.Defence_Break, target->EntityRef, 0m, 1m));
        // The chip label from before may still be on show, so this looks for one match among
        // several.
        Assert.Contains(TakenNumbers(fight), n => n.GetChild(1).GetComponent<TextRenderer>()!.Text == "Garde brisée");
    }

    [Fact]
    public void Medium_hits_custom_events_and_hits_without_damage_show_nothing_but_pulses_still_happen()
    {
        using var fight = LoadedFight();
        fight.Step(40);
        var target = Fighter(fight, 1);
        // Damage is set on purpose, so the missing numbers below are due to the effect types and
        // not to a zero.
        target->BFE_CharacterMeter.Last_Damage_Taken = 50;
        fight.View.OnBFE_Effect(EffectFixtures.Effect(BFE_Effect_Type.Hit_Medium, target->EntityRef, 0m, 1m));
        fight.View.OnBFE_Effect(EffectFixtures.Effect(BFE_Effect_Type.Custom, target->EntityRef, 0m, 1m));
        Assert.Empty(TakenNumbers(fight));
        // With no damage only the number is dropped; the ground effect and the pulse still come.
        // The pulse is read as the last one played.
        target->BFE_CharacterMeter.Last_Damage_Taken = 0;
        fight.View.OnBFE_Effect(EffectFixtures.Effect(BFE_Effect_Type.Floor_Bounce_Heavy, target->EntityRef, 0m, 0m));
        Assert.Empty(TakenNumbers(fight));
        Assert.Single(Taken(fight, "ImpactGroundHeavyEffect"));
        Assert.Equal(HapticPattern.Vibration, Haptics.Played(fight.Loop)[^1]);
    }

    [Fact]
    public void A_guard_break_counts_for_the_local_fighter_only_with_the_mode_and_main_character()
    {
        using var fight = LoadedFight();
        fight.Step(40);
        {
            fight.Loop.State.Get<CommonState>().MatchMode = BFMT_MatchMode.BF_Rank;
            fight.Loop.State.Get<OnlineState>()._mainCharacter = "_c01";
            // The fighters are picked through the view's static indices, the same ones that decide
            // whose events count.
            var local = Fighter(fight, BFE_MainGameView.local_player_index);
            var other = Fighter(fight, BFE_MainGameView.remote_player_index);
            fight.View.OnBFE_Effect(EffectFixtures.Effect(BFE_Effect_Type.Defence_Break, other->EntityRef, 0m, 1m));
            // The other fighter's guard break must leave the buffer empty.
            Assert.Empty(GameServicesManagerModel.event_buffer);
            fight.View.OnBFE_Effect(EffectFixtures.Effect(BFE_Effect_Type.Defence_Break, local->EntityRef, 0m, 1m));
            fight.View.OnBFE_Effect(EffectFixtures.Effect(BFE_Effect_Type.Defence_Break, local->EntityRef, 2m, 1m));
            // Two equal events are merged into one entry with a batch of 2, while its amount stays
            // 0.
            var counted = Assert.Single(GameServicesManagerModel.event_buffer);
            Assert.Equal(("in_game_fhgb", 0L, "BF_Rank", "_c01"), (counted.code, counted.amount, counted.args, counted.args_2));
            Assert.Equal(2, counted.batch);

            fight.Loop.State.Get<CommonState>().MatchMode = BFMT_MatchMode.BF_Arcade;
            fight.View.OnBFE_Effect(EffectFixtures.Effect(BFE_Effect_Type.Combo_Tech, local->EntityRef, 0m, 1m));
            // Combo_Tech has a counter code in the table, yet the buffer still holds only the
            // earlier entry, so nothing is counted in arcade mode.
            Assert.Single(GameServicesManagerModel.event_buffer);
        }
    }

    /// <summary>
    /// Numbers have a template of their own outside the named effects, and it must have finished
    /// loading before this is called.
    /// </summary>
    private static List<SceneObject> TakenNumbers(FightSceneLoop fight)
    {
        var pool = ObjectPools.For(fight.View.Effect_Damage_Number!, fight.Loop);
        return fight.Loop.SceneRegistry.AllScenes.SelectMany(s => s.RootObjects).Where(pool.IsTaken).ToList();
    }
}

public unsafe class TrainingOutlineTests
{
    [Fact]
    public void Hurt_and_hit_outlines_follow_the_live_boxes_and_show_hitboxes_off_removes_them_at_the_next_pass()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        using var fight = new FightSceneLoop(roster);
        // The view draws through this object, so the counts read below are those of the fight's
        // own outlines.
        fight.View.Lines = fight.Lines;
        fight.Step(60);
        Assert.All(Enum.GetValues<BoxKind>(), kind => Assert.Equal(0, fight.Lines.Shown(kind))); // a fight outside training shows no boxes

        {
            fight.Loop.State.Get<FightState>().ShowHitboxes = true;
            var frame = fight.Frame;
            // The passes are called by hand on one frame with no step between, so the boxes listed
            // below are exactly those that were drawn.
            fight.View.DrawHitboxes_Hurt(frame);
            fight.View.DrawHitboxes_Hit(frame);
            var hurt = new List<Brackenfall.Lockstep.FPVector2>();
            var it = frame.GetAllBFE_HitboxEntity_Hurts(false);
            while (it.Next()) hurt.Add(it.Current->Position);
            Assert.True(hurt.Count > 0);
            Assert.Equal(hurt.Count, fight.Lines.Shown(BoxKind.Hurt));
            var first = fight.Lines.ShownLine(BoxKind.Hurt, 0).Points;
            // Points 0 and 2 are opposite corners, so their midpoint is the box's centre.
            // Comparing the first line with the first box also relies on both following the
            // frame's order.
            Assert.True(System.Numerics.Vector3.Distance(HitboxLines.ToScene(hurt[0]), (first[0] + first[2]) / 2f) < 1e-4f);
            // Only the hurt and hit passes ran, so no body box may appear.
            Assert.Equal(0, fight.Lines.Shown(BoxKind.Body));

            // Clearing the flag removes nothing by itself; the lines go when the next pass for
            // that kind runs.
            fight.Loop.State.Get<FightState>().ShowHitboxes = false;
            fight.View.DrawHitboxes_Hurt(frame);
            Assert.Equal(0, fight.Lines.Shown(BoxKind.Hurt));
        }
    }
}
