using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.Hud;

/// <summary>
/// The highlight on a held fight button: turned toward the held direction, green while the press
/// is still inside the simulation's tap window (<c>Input_Sensitivity</c> frames), blue once it
/// counts as held.
/// </summary>
public sealed unsafe class BF_Fight_BtEffect : Component
{
    public static readonly Color TapColor = new(0f, 1f, 0f, 0.8f);
    public static readonly Color HoldColor = new(0f, 0f, 1f, 0.8f);

    public Image? _effect;

    /// <summary>Simulation frame number of the last press.</summary>
    public float _recordFrame;

    /// <summary>The fight's runner.</summary>
    public FightRunner? Runner { get; set; }

    private Frame? CurrentFrame => Runner?.Session?.FrameCurrent as Frame;

    public void StartHold(int direction)
    {
        if (_effect == null) return;
        _effect.Enabled = true;
        _effect.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, direction * MathF.PI / 2f);
    }

    public void StopHold()
    {
        if (_effect != null) _effect.Enabled = false;
    }

    public void StartFrameCount()
    {
        if (CurrentFrame is { } f) _recordFrame = f.Number;
    }

    protected override void OnUpdate()
    {
        if (_effect is not { Enabled: true } || CurrentFrame is not { } f) return;
        _effect.Color = f.Number - _recordFrame > f.Global->Input_Sensitivity ? HoldColor : TapColor;
    }
}
