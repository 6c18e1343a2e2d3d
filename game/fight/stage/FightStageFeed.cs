using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>
/// Stands in for the fight view while the debug scene draws boxes: from the current frame it
/// publishes the two fighters' positions to the camera, keeps a shadow under each, and shakes
/// the camera and the stage when a fighter loses a heavy share of health in one frame.
/// </summary>
public sealed unsafe class FightStageFeed : Component
{
    /// <summary>Health lost in one frame that counts as a heavy hit.</summary>
    public const float HeavyHit = 60f;

    private readonly SceneObject?[] _bodies = new SceneObject?[2];
    private readonly float[] _health = [float.NaN, float.NaN];

    public FightRunner? Runner { get; set; }

    /// <summary>Whether this feed writes the fighters' positions for the camera (off where the fight view does).</summary>
    public bool PublishPositions { get; set; } = true;
    public BattleCamera? Camera { get; set; }

    /// <summary>The shadow picture; none draws a flat dark oval of rectangles.</summary>
    public Sprite? Shadow { get; set; }

    protected override void OnUpdate()
    {
        if (Runner?.Session?.FrameCurrent is not Frame f) return;
        var characters = f.GetAllBFE_CharacterEntities(false);
        while (characters.Next())
        {
            var c = characters.Current;
            if (c->Character_Type == BFE_Enum_CharacterType.Scene_Object) continue;
            var team = c->Current_Team;
            var index = team == BFE_Enum_CharacterTeam.Team_A ? 0 : team == BFE_Enum_CharacterTeam.Team_B ? 1 : -1;
            if (index < 0) continue;
            var position = new Vector3(c->Transform2D.Position.X.AsFloat, 0f, c->Transform2D.Position.Y.AsFloat);
            if (PublishPositions && index == 0) BattleCamera.A_position = position;
            else if (PublishPositions) BattleCamera.B_position = position;
            Body(index).Transform.Position = position;
            var health = c->BFE_CharacterMeter.HP_Recoverable.AsFloat;
            if (health < _health[index] - HeavyHit) Camera?.ShakeCamera(0.6f, 0f, 0.4f, 0.3f, true);
            _health[index] = health;
        }
    }

    /// <summary>The fighter's stand-in object with its shadow, made on first use.</summary>
    private SceneObject Body(int index)
    {
        if (_bodies[index] is { } body) return body;
        body = new SceneObject(index == 0 ? "Team A" : "Team B", SceneObject);
        var shadow = new SceneObject("Shadow", SceneObject);
        shadow.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f); // flat in the camera's picture plane
        if (Shadow != null) shadow.AddComponent<SpriteRenderer>().Sprite = Shadow;
        else shadow.AddComponent<RectangleRenderer>().Size = new Vector2(1.4f, 0.25f);
        var shade = shadow.AddComponent<ShadeInFight>();
        shade._cube = body;
        shadow.AddComponent<ShadowFollow>().Target = body;
        return _bodies[index] = body;
    }

    /// <summary>Keeps the shadow under its fighter in x (the shadow itself keeps to the floor).</summary>
    private sealed class ShadowFollow : Component
    {
        public SceneObject? Target { get; set; }

        protected override void OnUpdate()
        {
            if (Target == null) return;
            var p = Target.Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y, Transform.Position.Z);
        }
    }
}
