namespace Engine.Audio;

/// <summary>How loud a sound played at a point is for the listener: full within the near distance, fading linearly to silence at the far one. Any thread.</summary>
public static class SoundFalloff
{
    public static float Volume(float distance, float nearDistance, float farDistance)
    {
        if (float.IsNaN(distance))
        {
            return 0f;
        }

        if (distance <= nearDistance)
        {
            return 1f;
        }

        if (distance >= farDistance || farDistance <= nearDistance)
        {
            return 0f;
        }

        return 1f - ((distance - nearDistance) / (farDistance - nearDistance));
    }
}
