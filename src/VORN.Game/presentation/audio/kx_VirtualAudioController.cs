using VORN.Engine.Core;
using VORN.Engine.Diagnostics;

namespace VORN.Game.Presentation.Audio;

/// <summary>
/// A pool of sound players for the named effects of one owner (a game mode's "bomb planted", say): a free player
/// takes each effect; when all are busy the pool grows by one.
/// </summary>
public sealed class kx_VirtualAudioController
{
    public kx_AudioBank? audioBank;
    public int numberOfAudioInstances = 10;
    public readonly List<kx_AudioInstance> audioInstances = [];
    public bool isInit;
    public int currentInstance;
    private Transform? _list;

    /// <summary>Builds the players under <paramref name="parent"/>, once.</summary>
    public void Initialized(Transform parent)
    {
        if (isInit) return;
        var list = new SceneObject("Audio List");
        list.Transform.SetParent(parent, worldPositionStays: false);
        _list = list.Transform;
        for (int i = 0; i < Math.Max(1, numberOfAudioInstances); i++) AddInstance();
        isInit = true;
    }

    public kx_AudioInstance? PlayClip(string audioName)
    {
        int index = audioBank?.IndexOf(audioName, StringComparison.OrdinalIgnoreCase) ?? -1;
        if (index < 0)
        {
            Log.Warning("Clip: " + audioName + " not found");
            return null;
        }
        return PlayClip(index);
    }

    public kx_AudioInstance? PlayClip(int id)
    {
        if (audioBank?.At(id) is not { } entry || FreeInstance() is not { } instance) return null;
        instance.SceneObject.SetActive(true);
        instance.SetInstance(entry);
        return instance;
    }

    /// <summary>Stops the first player playing that name; others playing it keep on.</summary>
    public void StopClip(string audioName) => audioInstances.Find(i => i.isPlayingClip(audioName))?.Stop();

    private kx_AudioInstance? FreeInstance()
    {
        if (audioInstances.Count == 0) return null;
        currentInstance = Math.Clamp(currentInstance, 0, audioInstances.Count - 1);
        if (!audioInstances[currentInstance].isPlaying) return audioInstances[currentInstance];
        int free = audioInstances.FindIndex(i => !i.isPlaying);
        if (free >= 0)
        {
            currentInstance = free;
            return audioInstances[free];
        }
        // Growing needs the pool's own object, which only Initialized makes.
        return isInit ? AddInstance() : null;
    }

    private kx_AudioInstance AddInstance()
    {
        var player = new SceneObject("Audio Instance");
        player.Transform.SetParent(_list!, worldPositionStays: false);
        var instance = player.AddComponent<kx_AudioInstance>();
        instance.ID = audioInstances.Count;
        audioInstances.Add(instance);
        player.SetActive(false);
        return instance;
    }
}
