/*
 * Puts characters by hand on a frame that no test here ticks, and checks what
 * BFE_GameSystem_Helper returns or writes. The frame is the shared state: Make adds characters to
 * it, a test sets fields through the returned pointers, calls a helper, then reads the result, the
 * characters or the globals. xUnit builds a new instance for each test case, so no case sees
 * another's characters. A test that needs a second, empty frame creates another HelperLookupTests
 * with using and works through its private members.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems.Helper;

/// <summary>Opponent, team and projectile lookups, freezes and facing, on a bare frame.</summary>
public sealed unsafe class HelperLookupTests : IDisposable
{
    private readonly Frame _f = new([], new SessionConfig(), new RuntimeConfig { Seed = 5 }, FP._1 / 60, 60);

    /// <summary>
    /// xUnit calls this after each test case, and the using declarations call it for the extra
    /// instances. Pointers taken from Make must not be used after it.
    /// </summary>
    public void Dispose() => _f.Free();

    private const BFE_Enum_CharacterType Player = BFE_Enum_CharacterType.Player_Character;
    private const BFE_Enum_CharacterType Ai = BFE_Enum_CharacterType.AI_Character;
    private const BFE_Enum_CharacterType Obj = BFE_Enum_CharacterType.Scene_Object;
    private const BFE_Enum_CharacterTeam A = BFE_Enum_CharacterTeam.Team_A;
    private const BFE_Enum_CharacterTeam B = BFE_Enum_CharacterTeam.Team_B;

    // Pool order is newest first, so characters are made in the reverse of the order they are found in.
    private BFE_CharacterEntity* Make(BFE_Enum_CharacterType type, BFE_Enum_CharacterTeam team, int x = 0)
    {
        // The returned pointer goes straight into this frame's entity, so tests can go on setting
        // fields after the call. Fields not set here keep what creation gave them.
        var c = _f.CreateBFE_CharacterEntity();
        c->Character_Type = type;
        c->Current_Team = team;
        c->Transform2D.Position = new FPVector2(x, FP._0);
        return c;
    }

    /// <summary>
    /// The spread copies the bytes into a new array, so a snapshot taken before a call doesn't
    /// change along with the frame.
    /// </summary>
    private byte[] State() => [.. _f.GlobalsBytes, .. _f.EntitiesBytes];

    [Fact]
    public void GetOpponent_NearestComputerOpponent_IsALookupThatLeavesTheFrameAlone()
    {
        // Self stands at 0, so the distances are 3 and 5. The character at 5 is met first and must
        // be replaced by the one at -3. Taking the first match would fail here.
        var near = Make(Ai, B, -3)->EntityRef;
        Make(Ai, B, 5); // found first
        var self = Make(Player, A, 0);
        var before = State();
        ulong checksum = _f.CalculateChecksum();

        Assert.True(BFE_GameSystem_Helper.GetOpponent(_f, self)->EntityRef == near);
        Assert.Equal(near, BFE_GameSystem_Helper.GetOpponent(_f, self->EntityRef));
        // Checksum and raw bytes must both match the values from before the two calls, which shows
        // that neither overload writes to the frame.
        Assert.Equal(checksum, _f.CalculateChecksum());
        Assert.Equal(before, State());
    }

    [Fact]
    public void GetOpponentAndTrackTeamB_StoresOnlyALaterStrictlyNearerComputerOpponent()
    {
        // The scan meets 5 first and then -3, which is strictly nearer (3 < 5), so that second
        // find is stored in team_B_character_ref.
        var near = Make(Ai, B, -3)->EntityRef;
        Make(Ai, B, 5);
        var self = Make(Player, A, 0);
        Assert.True(BFE_GameSystem_Helper.GetOpponentAndTrackTeamB(_f, self)->EntityRef == near);
        Assert.Equal(near, _f.Global->team_B_character_ref);

        // With the creation order turned round, -3 is met first and 5 never beats it. The nearest
        // is still returned, but nothing is stored, which the unchanged checksum shows.
        using var reversed = new HelperLookupTests();
        reversed.Make(Ai, B, 5);
        var first = reversed.Make(Ai, B, -3)->EntityRef; // found first, and nearest
        var asker = reversed.Make(Player, A, 0);
        ulong checksum = reversed._f.CalculateChecksum();
        Assert.True(BFE_GameSystem_Helper.GetOpponentAndTrackTeamB(reversed._f, asker)->EntityRef == first);
        Assert.Equal(checksum, reversed._f.CalculateChecksum());
    }

    [Fact]
    public void GetOpponent_PrefersAPlayerOfAnotherTeam_AndIgnoresObjectsAndItsOwnTeam()
    {
        // Type outweighs distance: the player at 9 wins over the computer character at 1, and the
        // object at 0 doesn't count at all.
        var player = Make(Player, B, 9)->EntityRef;
        Make(Ai, B, 1);
        Make(Obj, B, 0);
        Make(Player, A, 0);
        var self = Make(Ai, A, 0);

        Assert.Equal(player, BFE_GameSystem_Helper.GetOpponent(_f, self->EntityRef));

        // Here the other team has just an object and the other player is a teammate, so no
        // candidate is left and the pointer overload gives null.
        using var alone = new HelperLookupTests();
        alone.Make(Obj, B, 0);
        alone.Make(Player, A, 1);
        Assert.True(BFE_GameSystem_Helper.GetOpponent(alone._f, alone.Make(Player, A, 0)) == null);
    }

    [Fact]
    public void TeamMainCharacter_AndTeamProjectile()
    {
        var fighterA = Make(Player, A)->EntityRef;
        var bulletA = Make(Obj, A)->EntityRef;
        var bulletB = Make(Obj, B)->EntityRef;
        var fighterB = Make(Ai, B)->EntityRef;

        Assert.Equal(fighterA, BFE_GameSystem_Helper.GetTeamMainCharacter(_f, bulletA));
        // A fighter that asks for its team's main character gets itself.
        Assert.Equal(fighterB, BFE_GameSystem_Helper.GetTeamMainCharacter(_f, fighterB));
        Assert.Equal(bulletA, BFE_GameSystem_Helper.GetTeamProjectile(_f, fighterA));
        Assert.Equal(bulletB, BFE_GameSystem_Helper.GetTeamProjectile(_f, fighterB));
        Assert.Equal(default, BFE_GameSystem_Helper.GetTeamProjectile(_f, bulletA)); // no other object in team A

        // With no fighter in team B, the lookup falls back to the object that asked. The
        // projectile lookup has no such fallback: team A has no object, so it gives the default
        // reference.
        using var lone = new HelperLookupTests();
        var orphan = lone.Make(Obj, B)->EntityRef;
        Assert.Equal(orphan, BFE_GameSystem_Helper.GetTeamMainCharacter(lone._f, orphan));
        Assert.Equal(default, BFE_GameSystem_Helper.GetTeamProjectile(lone._f, lone.Make(Player, A)->EntityRef));
    }

    // till, no-exception, with-exception timers and the character's exemption -> frozen
    [Theory]
    [InlineData(0, 0, 0, false, false)]
    [InlineData(0, 0, 5, false, true)]
    [InlineData(0, 0, 5, true, false)]
    [InlineData(0, 3, 0, true, true)]
    [InlineData(0, 3, 5, true, true)]
    [InlineData(1, 3, 5, false, false)]
    [InlineData(-1, 0, 1, false, true)]
    public void IsCharacterFreezed(int till, int noExcept, int withExcept, bool exempt, bool frozen)
    {
        // An exemption counts against Freeze_Frame alone: (0, 0, 5, exempt) is free, while (0, 3,
        // 5, exempt) is still held by No_Except_Freeze_Frame. A Till_Freeze_Frame of 1 holds off
        // both timers, whereas 0 and -1 don't.
        var c = Make(Player, A);
        c->Freeze_Except = exempt;
        _f.Global->Till_Freeze_Frame = till;
        _f.Global->No_Except_Freeze_Frame = noExcept;
        _f.Global->Freeze_Frame = withExcept;
        Assert.Equal(frozen, BFE_GameSystem_Helper.IsCharacterFreezed(_f, c));
        // IsFreezed answers for the whole frame and ignores exemptions, so in the row (0, 0, 5,
        // exempt) it is true although the character is free.
        Assert.Equal(till <= 0 && (noExcept > 0 || withExcept > 0), BFE_GameSystem_Helper.IsFreezed(_f));
    }

    // target -> exempt now: owner, teammate, opponent
    [Theory]
    [InlineData(BFE_Enum_FreezeExceptionTarget.None, false, false, false)]
    [InlineData(BFE_Enum_FreezeExceptionTarget.Character, true, false, false)]
    [InlineData(BFE_Enum_FreezeExceptionTarget.Team_Future, true, false, false)]
    [InlineData(BFE_Enum_FreezeExceptionTarget.Team_Current, true, true, false)]
    [InlineData(BFE_Enum_FreezeExceptionTarget.Team_Forever, true, true, false)]
    [InlineData((BFE_Enum_FreezeExceptionTarget)9, false, false, false)]
    public void SetFreeze_ExemptsByTarget(BFE_Enum_FreezeExceptionTarget target, bool owner, bool mate, bool opponent)
    {
        // The teammate is a scene object, so the two exempting team targets must reach objects as
        // well as fighters. It exists before the call, and Team_Future leaves it out.
        var o = Make(Player, B);
        var m = Make(Obj, B);
        var x = Make(Player, A);
        BFE_GameSystem_Helper.SetFreeze(_f, o, 30, target);
        Assert.Equal((owner, mate, opponent), (o->Freeze_Except, m->Freeze_Except, x->Freeze_Except));
        // Length, target and starter's team are stored for every target, even for the undefined
        // value 9, which exempts nobody.
        Assert.Equal((30, target, B), (_f.Global->Freeze_Frame, _f.Global->Freeze_Exception_Target, _f.Global->Freeze_Starter_Team));
    }

    /// <summary>
    /// A crossed facing has the sign of its plain form and flips to the plain opposite, so flipping
    /// loses the crossed state. The undefined value 7 gives sign 0 and is left as it is.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Left, BFE_Enum_CharacterBodyOrientation.Facing_Right, -1)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed, BFE_Enum_CharacterBodyOrientation.Facing_Right, -1)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Right, BFE_Enum_CharacterBodyOrientation.Facing_Left, 1)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed, BFE_Enum_CharacterBodyOrientation.Facing_Left, 1)]
    [InlineData((BFE_Enum_CharacterBodyOrientation)7, (BFE_Enum_CharacterBodyOrientation)7, 0)]
    public void Facing_FlipAndSign(BFE_Enum_CharacterBodyOrientation facing, BFE_Enum_CharacterBodyOrientation flipped, int sign)
    {
        var c = Make(Player, A);
        c->BFE_CharacterVortex.Body_Orientation = facing;
        Assert.Equal(sign, BFE_GameSystem_Helper.GetOrientationSign(c).AsInt);
        BFE_GameSystem_Helper.CharacterFlipOrientation(_f, c);
        Assert.Equal(flipped, c->BFE_CharacterVortex.Body_Orientation);
    }

    /// <summary>
    /// The offset (2, 1) is mirrored to (-2, 1) because the bullet faces left, then added to the
    /// base point: 0 - 2 = -2 for itself, 10 - 2 = 8 for the opponent, -3 - 2 = -5 for the team's
    /// fighter. None counts from the bullet, and y is not mirrored.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_PlayerRelation.Relative_to_Self, -2, 1)]
    [InlineData(BFE_Enum_PlayerRelation.Relative_to_Opponent, 8, 1)]
    [InlineData(BFE_Enum_PlayerRelation.Relative_to_TeamMain, -5, 1)]
    [InlineData(BFE_Enum_PlayerRelation.None, -2, 1)]
    public void GetRelativePosition_FromTheBasePoint_MirroredByTheOwnersFacing(BFE_Enum_PlayerRelation relation, int x, int y)
    {
        Make(Player, B, 10);
        Make(Player, A, -3);
        var bullet = Make(Obj, A, 0);
        bullet->BFE_CharacterVortex.Body_Orientation = BFE_Enum_CharacterBodyOrientation.Facing_Left;

        var p = BFE_GameSystem_Helper.GetRelativePosition(_f, new FPVector2(2, 1), bullet, relation);
        Assert.Equal((x, y), (p.X.AsInt, p.Y.AsInt));
    }

    [Fact]
    public void RandomOrientation_DrawsThreeTimes_EvenWithoutSpread_AndMirrorsForTheLeft()
    {
        // This copies the generator by value, so the expected draws can be made ahead without
        // moving the frame's own generator.
        var expected = *_f.RNG;
        expected.Next(FP._0, FP._0);
        // The spread passed below is -10, yet the range is 20 to 40, so its sign doesn't matter.
        // Facing left turns the drawn y into 180 - y, here between 140 and 160.
        FP y = expected.Next(30 - FP._10, 30 + FP._10);
        for (int i = 0; i < 4; i++) expected.Next(FP._0, FP._0); // z, then the flat call's three

        var left = BFE_GameSystem_Helper.RandomOrientation(_f, BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed,
            new FPVector3(FP._0, 30, FP._0), new FPVector3(FP._0, -FP._10, FP._0));
        Assert.Equal((180 - y).RawValue, left.Y.RawValue);

        var flat = BFE_GameSystem_Helper.RandomOrientation(_f, BFE_Enum_CharacterBodyOrientation.Facing_Right,
            new FPVector3(1, 2, 3), FPVector3.Zero);
        Assert.Equal(new FPVector3(1, 2, 3), flat);
        // The next numbers agree only if both calls together drew six times. A shortcut for zero
        // spread would shift every later draw in the simulation.
        Assert.Equal(expected.Next().RawValue, _f.RNG->Next().RawValue);
    }

    [Fact]
    public void DefenceOrientation_TurnsForTheRight()
    {
        Assert.Equal(new FPVector3(FP._0, 180, FP._0), BFE_GameSystem_Helper.DefenceOrientation(_f, BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed));
        Assert.Equal(FPVector3.Zero, BFE_GameSystem_Helper.DefenceOrientation(_f, BFE_Enum_CharacterBodyOrientation.Facing_Left));
    }

    [Fact]
    public void LockCharacterInput_ReleasesAttackAndMovement()
    {
        // Both inputs start away from their released values, so a helper that did nothing would
        // fail.
        var c = Make(Player, A);
        c->BFE_InputBuffer.Final_Attack = BFE_Enum_AttackInput.Tap;
        c->BFE_InputBuffer.Final_Movement = BFE_Enum_MovementInput.Forward;
        BFE_GameSystem_Helper.LockCharacterInput(_f, c);
        Assert.Equal((BFE_Enum_AttackInput.Release, BFE_Enum_MovementInput.Neutral), (c->BFE_InputBuffer.Final_Attack, c->BFE_InputBuffer.Final_Movement));
    }
}
