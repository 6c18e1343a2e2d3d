using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>A meter change carried by hit and trigger reactions: per meter a method and a value.</summary>
public class BFE_Meter
{
    public bool meter_change_on_hit_ground;

    /// <summary>Changes <c>HP_Solid</c>.</summary>
    public BFE_Enum_SetNumberMethod set_hp;
    public FP hp;

    /// <summary>Changes <c>HP_Recoverable</c>.</summary>
    public BFE_Enum_SetNumberMethod set_hp_recoverable;
    public FP hp_recoverable;

    /// <summary>Changes <c>SP</c>.</summary>
    public BFE_Enum_SetNumberMethod set_super_bar;
    public FP super_bar;

    public BFE_Enum_SetNumberMethod set_skill_stock_1;
    public int skill_stock_1;
    public BFE_Enum_SetNumberMethod set_skill_stock_2;
    public int skill_stock_2;
    public BFE_Enum_SetNumberMethod set_skill_stock_3;
    public int skill_stock_3;
    public BFE_Enum_SetNumberMethod set_skill_stock_spec;
    public int skill_stock_spec;

    public BFE_Enum_SetNumberMethod set_counter_1;
    public int counter_1;
    public BFE_Enum_SetNumberMethod set_counter_2;
    public int counter_2;
    public BFE_Enum_SetNumberMethod set_counter_3;
    public int counter_3;
}
