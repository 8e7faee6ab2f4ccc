using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;

namespace VORN.Game.Combat;

/// <summary>
/// A scene manager's one source for what is heard where something was taken. It is a child of its own: moving the
/// manager to each place would carry along every kit or weapon under it.
/// </summary>
public static class SoundAt
{
    private const string SourceName = "PickSound";

    public static AudioSource Source(Transform manager)
    {
        var holder = new SceneObject(SourceName);
        holder.Transform.SetParent(manager, false);
        return holder.AddComponent<AudioSource>();
    }

    public static void Play(AudioSource source, AudioClip clip, Vector3 at)
    {
        source.Transform.Position = at;
        source.PlayOneShot(clip);
    }
}
