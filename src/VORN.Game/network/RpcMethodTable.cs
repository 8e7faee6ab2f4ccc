using System.Reflection;

namespace VORN.Game.Network;

/// <summary>The RPC methods of each component type, found once by reflection.</summary>
internal static class RpcMethodTable
{
    private static readonly Dictionary<Type, Dictionary<string, MethodInfo[]>> ByType = [];

    public static MethodInfo[] Find(Type type, string name)
    {
        if (!ByType.TryGetValue(type, out var table))
        {
            table = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.IsDefined(typeof(NetworkRpcAttribute), inherit: true) && !m.IsGenericMethodDefinition)
                .GroupBy(m => m.Name, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);
            ByType[type] = table;
        }
        return table.TryGetValue(name, out var methods) ? methods : [];
    }

    /// <summary>The call's arguments converted to the method's parameters (an <see cref="RpcInfo"/> last one is filled in); null when they do not fit.</summary>
    public static object?[]? Bind(MethodInfo method, object?[] arguments, RpcInfo info)
    {
        ParameterInfo[] parameters = method.GetParameters();
        bool wantsInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(RpcInfo);
        int expected = wantsInfo ? parameters.Length - 1 : parameters.Length;
        if (arguments.Length != expected) return null;
        var bound = new object?[parameters.Length];
        for (int i = 0; i < expected; i++)
            if (!RpcArguments.TryConvert(arguments[i], parameters[i].ParameterType, out bound[i])) return null;
        if (wantsInfo) bound[^1] = info;
        return bound;
    }
}
