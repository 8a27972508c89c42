using Engine.Entities.Core;

namespace Quillfrost.Simulation;

/// <summary>Carries out a melee-style attack of <paramref name="entity"/> on its first target with the setting of index <paramref name="attackId"/>; main thread.</summary>
public delegate void AttackCallback(Entity entity, uint targetPropId, int attackId);

/// <summary>Carries out a range attack of <paramref name="entity"/> on its first target; main thread.</summary>
public delegate void RangeAttackCallback(Entity entity, uint targetPropId);
