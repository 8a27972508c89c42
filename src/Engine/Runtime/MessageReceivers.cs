using System.Collections.Concurrent;
using System.Reflection;
using Engine.Logging;

namespace Engine.Runtime;

/// <summary>
/// Resolves, once per component type and method name, the method that a named message calls (an instance method
/// returning nothing, with no parameter or one), and keeps it as a typed delegate so that sending costs no
/// reflection. Thread-safe.
/// </summary>
internal static class MessageReceivers
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), Receiver> Cache = new();

    private static readonly MethodInfo MakeNoArgMethod = typeof(MessageReceivers).GetMethod(nameof(MakeNoArg), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo MakeOneArgMethod = typeof(MessageReceivers).GetMethod(nameof(MakeOneArg), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Receiver Get(Type type, string name) => Cache.GetOrAdd((type, name), static key => Resolve(key.Type, key.Name));

    private static Receiver Resolve(Type type, string name)
    {
        MethodInfo? noArg = null;
        MethodInfo? oneArg = null;

        // The most derived declaration wins, private ones of base classes included; the engine's own base
        // classes are never receivers.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.Name != name || method.ReturnType != typeof(void) || method.IsGenericMethodDefinition)
                {
                    continue;
                }

                var parameters = method.GetParameters();
                if (parameters.Length == 0)
                {
                    noArg ??= method;
                }
                else if (parameters.Length == 1 && !parameters[0].ParameterType.IsByRef)
                {
                    oneArg ??= method;
                }
            }
        }

        var noArgDelegate = noArg is null
            ? null
            : (Action<Component>)MakeNoArgMethod.MakeGenericMethod(type).Invoke(null, [noArg])!;
        Action<Component, object?>? oneArgDelegate = null;
        Type? parameterType = null;
        if (oneArg is not null)
        {
            parameterType = oneArg.GetParameters()[0].ParameterType;
            oneArgDelegate = (Action<Component, object?>)MakeOneArgMethod.MakeGenericMethod(type, parameterType).Invoke(null, [oneArg])!;
        }

        return new Receiver(noArgDelegate, oneArgDelegate, parameterType);
    }

    private static Action<Component> MakeNoArg<TComponent>(MethodInfo method)
        where TComponent : Component
    {
        var call = method.CreateDelegate<Action<TComponent>>();
        return component => call((TComponent)component);
    }

    private static Action<Component, object?> MakeOneArg<TComponent, TArg>(MethodInfo method)
        where TComponent : Component
    {
        var call = method.CreateDelegate<Action<TComponent, TArg>>();
        return (component, argument) => call((TComponent)component, (TArg)argument!);
    }

    /// <summary>The receiving methods of one name on one component type; both may be absent.</summary>
    internal sealed class Receiver
    {
        public Receiver(Action<Component>? noArg, Action<Component, object?>? oneArg, Type? parameterType)
        {
            NoArg = noArg;
            OneArg = oneArg;
            ParameterType = parameterType;
        }

        public Action<Component>? NoArg { get; }

        public Action<Component, object?>? OneArg { get; }

        public Type? ParameterType { get; }

        public bool IsEmpty => NoArg is null && OneArg is null;

        /// <summary>
        /// Calls the receiver that fits the argument: the one-parameter method when the argument fits its type
        /// (or no argument was given and the parameter accepts none), else the parameterless one.
        /// </summary>
        public void Invoke(Component component, object? argument, string name)
        {
            if (OneArg is not null && Fits(argument))
            {
                OneArg(component, argument);
            }
            else if (NoArg is not null)
            {
                NoArg(component);
            }
            else if (OneArg is not null)
            {
                Log.Error($"Message '{name}' to {component}: argument of type {argument?.GetType().Name ?? "none"} does not fit {ParameterType!.Name}.");
            }
        }

        private bool Fits(object? argument)
        {
            if (argument is null)
            {
                return NoArg is null && (!ParameterType!.IsValueType || Nullable.GetUnderlyingType(ParameterType) is not null);
            }

            return ParameterType!.IsInstanceOfType(argument);
        }
    }
}
