namespace EntryTeam.Game.Content;

/// <summary>The sources content puts on its objects: silent until played, heard in the room (blend 1) or in the ear (0).</summary>
internal static class SoundSources
{
    public static AudioSource On(GameObject at, float spatialBlend = 1f, float maxDistance = 500f)
    {
        var s = at.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = spatialBlend;
        s.maxDistance = maxDistance;
        return s;
    }
}
