using VORN.Engine.Core;
using VORN.Engine.Navigation;

namespace VORN.Game.Content.Match;

/// <summary>
/// Bakes the walkable surface of the map's static geometry (the default layer) when the scene starts, once every
/// collider of the map is in the physics world and before any bot asks for a path.
/// </summary>
public sealed class MapNavigation : Behaviour
{
    public int Layers = 1 << 0;

    public NavigationSurface? Surface { get; private set; }

    protected override void OnStart() => Surface = Navigation.Bake(new NavigationSettings { Layers = Layers });
}
