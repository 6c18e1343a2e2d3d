using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

public static class SystemSetup
{
    /// <summary>
    /// The nine systems in schedule order; the position of each is its runtime index and its bit
    /// in a frame's enabled-systems set. The fight defines no commands.
    /// </summary>
    public static SystemBase[] CreateSystems(RuntimeConfig runtimeConfig)
    {
        Log.Info("Creating the fight systems");
        return
        [
            new BFE_GameSystem_Init(),
            new BFE_GameSystem_InputRecognizer(),
            new BFE_GameSystem_EntityManager(),
            new BFE_GameSystem_MovementCoordinator(),
            new BFE_GameSystem_TriggerProcessor(),
            new BFE_GameSystem_CollisionSolver(),
            new BFE_GameSystem_MeterCalculator(),
            new BFE_GameSystem_FrameTicker(),
            new BFE_GameSystem_ProgressController(),
        ];
    }
}
