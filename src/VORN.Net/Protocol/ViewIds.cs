namespace VORN.Net.Protocol;

/// <summary>View ids below <see cref="FirstInstantiated"/> belong to objects built into a scene and are driven by the master client.</summary>
public static class ViewIds
{
    public const int FirstInstantiated = 1000;

    public static bool IsSceneView(int viewId) => viewId is > 0 and < FirstInstantiated;
}
