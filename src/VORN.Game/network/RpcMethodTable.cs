using System.Reflection;

namespace VORN.Game.Network;

/// <summary>One RPC method with what its binding needs: its parameters and which of them may be null.</summary>
internal sealed record RpcMethod(MethodInfo Method, Type[] Parameters, bool[] AcceptsNull, bool WantsInfo);

/// <summary>The RPC methods of each component type, found once by reflection.</summary>
internal static class RpcMethodTable
{
    private static readonly Dictionary<Type, Dictionary<string, RpcMethod[]>> ByType = [];
    private static readonly NullabilityInfoContext Nullability = new();

    public static RpcMethod[] Find(Type type, string name)
    {
        if (!ByType.TryGetValue(type, out var table))
        {
            table = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.IsDefined(typeof(NetworkRpcAttribute), inherit: true) && !m.IsGenericMethodDefinition)
                .GroupBy(m => m.Name, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.Select(Describe).ToArray(), StringComparer.Ordinal);
            ByType[type] = table;
        }
        return table.TryGetValue(name, out var methods) ? methods : [];
    }

    private static RpcMethod Describe(MethodInfo method)
    {
        ParameterInfo[] parameters = method.GetParameters();
        bool wantsInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(RpcInfo);
        ParameterInfo[] sent = wantsInfo ? parameters[..^1] : parameters;
        // A string the method does not declare nullable is never null on the wire either.
        bool[] acceptsNull = sent.Select(p => Nullability.Create(p).WriteState != NullabilityState.NotNull).ToArray();
        return new RpcMethod(method, sent.Select(p => p.ParameterType).ToArray(), acceptsNull, wantsInfo);
    }

    /// <summary>The call's arguments converted to the method's parameters (an <see cref="RpcInfo"/> last one is filled in); null when they do not fit.</summary>
    public static object?[]? Bind(RpcMethod method, object?[] arguments, RpcInfo info)
    {
        if (arguments.Length != method.Parameters.Length) return null;
        var bound = new object?[method.WantsInfo ? arguments.Length + 1 : arguments.Length];
        for (int i = 0; i < arguments.Length; i++)
        {
            if (arguments[i] is null && !method.AcceptsNull[i]) return null;
            if (!RpcArguments.TryConvert(arguments[i], method.Parameters[i], out bound[i])) return null;
        }
        if (method.WantsInfo) bound[^1] = info;
        return bound;
    }
}
