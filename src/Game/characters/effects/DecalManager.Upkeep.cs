using System.Numerics;
using Engine.Physics;
using Engine.Random;
using Engine.Rendering;
using Engine.Timing;

namespace Quillfrost.Characters;

public sealed partial class DecalManager
{
    /// <summary>
    /// The tick, at most every 0.25 s: the budget of immediate tests is renewed each second, then the later corner
    /// tests, the removal of failed decals and their fading run.
    /// </summary>
    protected override void Update()
    {
        float now = Time.GameTime;
        if (!(now > lastUpdatedTime + ROUGH_REMOVE_INTERVAL))
        {
            return;
        }

        float elapsed = now - lastUpdatedTime;
        lastUpdatedTime = now;
        Tick(now, elapsed);
    }

    /// <summary>One tick's work at the game time, <paramref name="elapsed"/> seconds after the previous tick.</summary>
    internal void Tick(float now, float elapsed)
    {
        if (Instance is not { IsDestroyed: false })
        {
            Register(this);
        }

        if (now >= m_NextAllowedQuadTestTime)
        {
            m_NextAllowedQuadTestTime = now + 1f;
            m_QuadTestRate = 0;
        }

        RunLaterTests(now);
        RunRemoval(now);
        RunFading(m_RenderersToQuickFade, elapsed);
        RunFading(m_ProjectorsToQuickFade, elapsed);
    }

    /// <summary>
    /// One batch of single-corner tests through the four queues by the 20-entry schedule: a decal that passes moves
    /// on to the next corner's queue (after corner 3 it is verified); one that fails is removed at once or waits for
    /// its removal.
    /// </summary>
    private void RunLaterTests(float now)
    {
        if (!CleanupOverTime || now < m_NextAllowedVertexTestTime || !AnyQueued())
        {
            return;
        }

        for (int n = 0; n < DecalsPerCleanupBatch; n++)
        {
            int corner = m_List[m_Index];
            if (m_Queue[corner].TryDequeue(out var entry) && IsCurrent(entry.Decal, entry.Generation))
            {
                var data = m_DecalDecayTracker[entry.Decal];
                if (data.HasMesh && CornerLies(entry.Decal.Transform, data, corner, entry.CornerOverlap, QueryTriggerInteraction.Ignore))
                {
                    if (corner < 3)
                    {
                        m_Queue[corner + 1].Enqueue(entry);
                    }
                }
                else if (RemoveFadeoutSpeed == INSTANT_INVISIBLE_SPEED)
                {
                    ReturnDecal(entry.Decal);
                }
                else
                {
                    m_DecalsToRemoveWhenOffscreen.Add(entry);
                }
            }

            Advance();
            while (m_Queue[m_List[m_Index]].Count == 0 && AnyQueued())
            {
                Advance();
            }
        }

        m_NextAllowedVertexTestTime = now + VertexRaycastInterval;
    }

    /// <summary>
    /// Removal of the failed decals, newest first: off screen at once; otherwise a decal without renderer or
    /// projector once it is older than the removal delay, and any other once old or far from the camera, by fading.
    /// </summary>
    private void RunRemoval(float now)
    {
        if (now < m_NextAllowedRemoveTime)
        {
            return;
        }

        m_NextAllowedRemoveTime = now + ROUGH_REMOVE_INTERVAL + EngineRandom.Range(0f, ROUGH_REMOVE_INTERVAL);
        var camera = Camera.Main;
        for (int i = m_DecalsToRemoveWhenOffscreen.Count - 1; i >= 0; i--)
        {
            var entry = m_DecalsToRemoveWhenOffscreen[i];
            if (!IsCurrent(entry.Decal, entry.Generation))
            {
                // Gone, or returned and perhaps placed again since: this entry no longer speaks for it.
                m_DecalsToRemoveWhenOffscreen.RemoveAt(i);
                continue;
            }

            if (AllowInstaRemoveIfOffscreen && IsOffScreen(entry.Decal.Transform.Position, camera))
            {
                ReturnDecal(entry.Decal);
                m_DecalsToRemoveWhenOffscreen.RemoveAt(i);
                continue;
            }

            bool old = now - RemoveDelay > entry.TimeOfBirth;
            var data = m_DecalDecayTracker[entry.Decal];
            if (data.dfd is not null)
            {
                if (old)
                {
                    ReturnDecal(entry.Decal);
                    m_DecalsToRemoveWhenOffscreen.RemoveAt(i);
                }

                continue;
            }

            if (old || camera is null || Vector3.Distance(camera.Transform.Position, entry.Decal.Transform.Position) > QuadRaycastRange)
            {
                (data.renderer is not null ? m_RenderersToQuickFade : m_ProjectorsToQuickFade).Add(entry);
                m_DecalsToRemoveWhenOffscreen.RemoveAt(i);
            }
        }
    }

    /// <summary>Fades each listed decal's colour alpha towards 0; below 0.01 it goes back to its pool.</summary>
    private void RunFading(List<DecalToCheckLater> fading, float elapsed)
    {
        float share = Math.Clamp(RemoveFadeoutSpeed * elapsed, 0f, 1f);
        for (int i = fading.Count - 1; i >= 0; i--)
        {
            var entry = fading[i];
            if (!IsCurrent(entry.Decal, entry.Generation))
            {
                fading.RemoveAt(i);
                continue;
            }

            var data = m_DecalDecayTracker[entry.Decal];
            float alpha;
            if (data.renderer is { IsDestroyed: false } renderer)
            {
                alpha = renderer.Color.A;
                if (alpha >= 0.01f)
                {
                    renderer.Color = renderer.Color.WithAlpha(alpha * (1f - share));
                }
            }
            else if (data.pd is { } pd && !pd.projector.IsDestroyed)
            {
                var colour = pd.projector.material.GetColor(pd.colorPropertyId);
                alpha = colour.A;
                if (alpha >= 0.01f)
                {
                    pd.projector.material.SetColor(pd.colorPropertyId, colour.WithAlpha(alpha * (1f - share)));
                }
            }
            else
            {
                fading.RemoveAt(i);
                continue;
            }

            if (alpha < 0.01f)
            {
                ReturnDecal(entry.Decal);
                fading.RemoveAt(i);
            }
        }
    }

    /// <summary>Off screen: no camera, or farther from the view's axis than the padded vertical field of view.</summary>
    private static bool IsOffScreen(Vector3 position, Camera? camera)
    {
        if (camera is null)
        {
            return true;
        }

        var towards = position - camera.Transform.Position;
        if (towards.LengthSquared() < 1e-12f)
        {
            return false;
        }

        float cos = Vector3.Dot(Vector3.Normalize(towards), camera.Transform.Forward);
        float angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
        return angle > FOV_PADDING * camera.FieldOfView;
    }

    private static bool AnyQueued() => m_Queue[0].Count + m_Queue[1].Count + m_Queue[2].Count + m_Queue[3].Count > 0;

    private static void Advance() => m_Index = (m_Index + 1) % m_List.Length;
}
