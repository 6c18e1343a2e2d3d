/*
 * Checks how events raised during a simulated tick reach the static OnRaised subscribers, and how
 * event hashes are built. The first test class subscribes four recording delegates before a test
 * and removes them after it. Tests raise events through f.Events inside a tick, the delegates turn
 * what arrives into lines of text in _received, and the assertions compare those lines and their
 * order. The hash tests build event objects directly and raise nothing; the hash they cover is
 * also what IsConfirmed takes, with the tick and the event ID, to look up a raised event.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Model.Events;

[CollectionDefinition(nameof(StaticEventSubscribers), DisableParallelization = true)]
public sealed class StaticEventSubscribers;

// Subscriber lists are static, so these tests run alone.
[Collection(nameof(StaticEventSubscribers))]
public sealed class EventTests : IDisposable
{
    private readonly List<string> _received = new();
    /// <summary>
    /// The delegates are kept in fields because -= removes only an equal delegate. A lambda written
    /// again in Dispose would be a different one, and the static event would go on calling into
    /// this finished instance.
    /// </summary>
    private readonly Action<EventBFE_Sound> _onSound;
    private readonly Action<EventBFE_Effect> _onEffect;
    private readonly Action<EventBFE_CameraEffect> _onCamera;
    private readonly Action<EventBFE_Body_Part_Change> _onBodyPart;

    /// <summary>
    /// xUnit builds a new instance for each test case, so _received starts empty and the
    /// subscriptions last for one case.
    /// </summary>
    public EventTests()
    {
        _onSound = e => _received.Add($"sound {e.sound_index} @{e.Tick}");
        _onEffect = e => _received.Add($"effect {e.effect_type} @{e.Tick}");
        _onCamera = e => _received.Add($"camera {e.camera_effect_type}");
        _onBodyPart = e => _received.Add($"part {e.body_part_index} {e.visible}");
        EventBFE_Sound.OnRaised += _onSound;
        EventBFE_Effect.OnRaised += _onEffect;
        EventBFE_CameraEffect.OnRaised += _onCamera;
        EventBFE_Body_Part_Change.OnRaised += _onBodyPart;
    }

    public void Dispose()
    {
        EventBFE_Sound.OnRaised -= _onSound;
        EventBFE_Effect.OnRaised -= _onEffect;
        EventBFE_CameraEffect.OnRaised -= _onCamera;
        EventBFE_Body_Part_Change.OnRaised -= _onBodyPart;
    }

    private static readonly EntityRefBFE_CharacterEntity Fighter = new(0, 2);

    private static void Effect(Frame f, BFE_Effect_Type type) =>
        f.Events.BFE_Effect(f.Number, new FPVector2(FP._1, FP._2), default, type, Fighter, 0);

    /// <summary>
    /// Each Step starts from fx.Frame, which stays at tick 1, so tick 2 is simulated four times.
    /// The three Hit_Light runs leave one line, whether predicted or verified. The Hit_Heavy run
    /// adds a second line for the same tick, and the first is not taken back.
    /// </summary>
    [Fact]
    public void A_tick_simulated_again_raises_an_identical_event_once_and_a_changed_one_again()
    {
        using var fx = new FrameFixture();
        fx.Tick();
        using var predicted = fx.NewFrame();
        using var verified = fx.NewFrame();

        fx.Script.Next = f => Effect(f, BFE_Effect_Type.Hit_Light);
        fx.Simulator.Step(fx.Frame, predicted, verified: false, inputs: null);
        fx.Script.Next = f => Effect(f, BFE_Effect_Type.Hit_Light);
        fx.Simulator.Step(fx.Frame, predicted, verified: false, inputs: null); // a later prediction of the same tick
        fx.Script.Next = f => Effect(f, BFE_Effect_Type.Hit_Light);
        fx.Simulator.Step(fx.Frame, verified, verified: true, inputs: null);
        Assert.Equal(["effect Hit_Light @2"], _received);

        // Read now, while verified still holds the Hit_Light run; the next Step writes tick 2 into
        // the same frame again.
        int hash = verified.EventHead!.GetHashCode();
        Assert.True(fx.Simulator.Events.IsConfirmed(2, EventBFE_Effect.ID, hash));

        fx.Script.Next = f => Effect(f, BFE_Effect_Type.Hit_Heavy);
        fx.Simulator.Step(fx.Frame, verified, verified: true, inputs: null);
        Assert.Equal(["effect Hit_Light @2", "effect Hit_Heavy @2"], _received);
    }

    /// <summary>
    /// EventHead is the latest event and Tail leads to older ones, so delivery from the head
    /// reverses the order of raising: sound, effect, camera arrive as camera, effect, sound.
    /// </summary>
    [Fact]
    public void Events_reach_subscribers_newest_first()
    {
        using var fx = new FrameFixture();
        fx.Tick(f =>
        {
            f.Events.BFE_Sound(f.Number, 4, Fighter);
            Effect(f, BFE_Effect_Type.Defence);
            f.Events.BFE_CameraEffect(Fighter, true, BFE_CameraEffect_Type.Super_BG, true, false, true,
                BFE_Enum_Target.Self, default, FP._0, BFE_Enum_Target.Opponent_MainCharacter, default, FP._0, FP._10, FP._1);
        });
        Assert.Equal(["camera Super_BG", "effect Defence @1", "sound 4 @1"], _received);
    }

    /// <summary>
    /// Sound 4 raised twice leaves one line; 4 and then 5 differ in sound_index, so both arrive.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 1)]
    [InlineData(4, 5, 2)]
    public void Equal_events_in_one_tick_are_raised_once(int firstSound, int secondSound, int expected)
    {
        using var fx = new FrameFixture();
        fx.Tick(f =>
        {
            f.Events.BFE_Sound(f.Number, firstSound, Fighter);
            f.Events.BFE_Sound(f.Number, secondSound, Fighter);
        });
        Assert.Equal(expected, _received.Count);
    }

    /// <summary>
    /// The visible flag is part of the event's hash, so hiding and showing part 3 in one tick count
    /// as two events.
    /// </summary>
    [Fact]
    public void Body_part_events_differing_only_in_visibility_are_both_raised()
    {
        using var fx = new FrameFixture();
        fx.Tick(f =>
        {
            f.Events.BFE_Body_Part_Change(Fighter, 3, false);
            f.Events.BFE_Body_Part_Change(Fighter, 3, true);
        });
        Assert.Equal(["part 3 True", "part 3 False"], _received);
    }

    /// <summary>
    /// The second event names another character, so only the object itself can be the same. Its
    /// Tail must be null, as a link left from earlier use would pull old events into the new tick's
    /// list.
    /// </summary>
    [Fact]
    public void Resetting_a_frame_gives_its_events_back_and_empties_the_list()
    {
        using var fx = new FrameFixture();
        fx.Tick(f => f.Events.BFE_CharacterCreated(Fighter));
        var first = fx.Frame.EventHead;
        Assert.NotNull(first);

        fx.Frame.Reset();
        Assert.Null(fx.Frame.EventHead);

        fx.Tick(f => f.Events.BFE_CharacterCreated(new EntityRefBFE_CharacterEntity(3, 2)));
        Assert.Same(first, fx.Frame.EventHead); // the pooled object came back
        Assert.Null(fx.Frame.EventHead!.Tail);
    }
}

public class EventHashTests
{
    /// <summary>
    /// Pins a literal, where the next test calls GetHashCode on the parts; a change to the
    /// reference's own hash shows up here and not there.
    /// </summary>
    [Fact]
    public void The_character_created_hash_folds_the_typed_reference_into_its_start()
    {
        var ev = new EventBFE_CharacterCreated { character = new EntityRefBFE_CharacterEntity(3, 2) };
        Assert.Equal(36799, ev.GetHashCode());
    }

    /// <summary>
    /// Each hash starts from its own number, 43 or 47 here, and takes in a field as h * 31 + field,
    /// so frame 9 gives 43 * 31 + 9 = 1342. Hit_Heavy counts as 3 and true as 1. Reordering the
    /// fields changes the result.
    /// </summary>
    [Fact]
    public void Hashes_fold_every_field_in_declaration_order()
    {
        var position = new FPVector2(FP._1, FP._2);
        var orientation = new FPVector3(FP._0, FP._10, FP.Minus_1);
        var character = new EntityRefBFE_CharacterEntity(1, 2);
        var effect = new EventBFE_Effect
        {
            frame = 9, hit_position = position, hit_orientation = orientation,
            effect_type = BFE_Effect_Type.Hit_Heavy, character = character, custom_effect_index = 5,
        };
        int expected = unchecked(((((43 * 31 + 9) * 31 + position.GetHashCode()) * 31 + orientation.GetHashCode()) * 31 + 3) * 31 + character.GetHashCode()) * 31 + 5;
        Assert.Equal(expected, effect.GetHashCode());

        var part = new EventBFE_Body_Part_Change { character_entity_ref = character, body_part_index = 2, visible = true };
        Assert.Equal(unchecked(((47 * 31 + character.GetHashCode()) * 31 + 2) * 31 + 1), part.GetHashCode());
    }
}
