namespace Brackenfall.Sim;

/// <summary>Base of the four box record kinds (body, hit, hurt and threat boxes).</summary>
public abstract class BFE_MoveFrameData_HitBox : BFE_MoveFrameData
{
    /// <summary>
    /// Creates the kind's box entities for the boxes that start at this local frame; with
    /// <paramref name="force_create"/> (a move change) for every box whose range covers it.
    /// </summary>
    public virtual void OnCreateHitboxEntity(Frame f, int local_frame_number, EntityRefBFE_CharacterEntity owner, bool force_create)
    {
    }
}
