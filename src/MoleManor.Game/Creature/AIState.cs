namespace MoleManor.Game.Creature;

/// <summary>What the creature is doing; see <see cref="AIStateMachine"/>.</summary>
public enum AIState
{
    Initialize = 0,
    Idle = 1,
    Patrol = 2,
    Chase = 3,
    Escape = 4,
}
