using Engine.Animation;

namespace Engine.Characters;

public sealed partial class Animator
{
    // Parameters the graph declares live in these arrays by index; any other name set on the animator (a graph
    // may be swapped in later, and some callers set parameters no graph reads) is kept by hash beside them.
    private float[] floats = [];
    private int[] ints = [];
    private bool[] bools = [];
    private AnimatorParameterType[] types = [];
    private Dictionary<int, int> parameterIndex = [];
    private readonly Dictionary<int, (float Float, int Int, bool Bool)> loose = [];

    /// <summary>Sets an int parameter by name hash. Main thread, any lifecycle step.</summary>
    public void SetInteger(int id, int value)
    {
        if (Slot(id) is var slot and >= 0)
        {
            ints[slot] = value;
            floats[slot] = value;
            bools[slot] = value != 0;
        }
        else
        {
            loose[id] = (value, value, value != 0);
        }
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    /// <summary>An int parameter by name hash; 0 when never set.</summary>
    public int GetInteger(int id) => Slot(id) is var slot and >= 0 ? ints[slot] : loose.TryGetValue(id, out var v) ? v.Int : 0;

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    /// <summary>Sets a float parameter by name hash. Main thread, any lifecycle step.</summary>
    public void SetFloat(int id, float value)
    {
        if (Slot(id) is var slot and >= 0)
        {
            floats[slot] = value;
            ints[slot] = float.IsFinite(value) ? (int)value : 0;
            bools[slot] = value != 0f;
        }
        else
        {
            loose[id] = (value, float.IsFinite(value) ? (int)value : 0, value != 0f);
        }
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    /// <summary>A float parameter by name hash; 0 when never set.</summary>
    public float GetFloat(int id) => Slot(id) is var slot and >= 0 ? floats[slot] : loose.TryGetValue(id, out var v) ? v.Float : 0f;

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    /// <summary>Sets a bool parameter by name hash. Main thread, any lifecycle step.</summary>
    public void SetBool(int id, bool value)
    {
        if (Slot(id) is var slot and >= 0)
        {
            bools[slot] = value;
            ints[slot] = value ? 1 : 0;
            floats[slot] = value ? 1f : 0f;
        }
        else
        {
            loose[id] = (value ? 1f : 0f, value ? 1 : 0, value);
        }
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    /// <summary>A bool parameter by name hash; false when never set.</summary>
    public bool GetBool(int id) => Slot(id) is var slot and >= 0 ? bools[slot] : loose.TryGetValue(id, out var v) && v.Bool;

    public bool GetBool(string name) => GetBool(StringToHash(name));

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires (or <see cref="ResetTrigger(int)"/>).</summary>
    public void SetTrigger(int id) => SetBool(id, true);

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void ResetTrigger(int id) => SetBool(id, false);

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    /// <summary>Whether the graph declares a parameter of that name hash.</summary>
    public bool HasParameter(int id) => Slot(id) >= 0;

    private int Slot(int id)
    {
        if (graph is not null && !ReferenceEquals(graph.Compiled, bound))
        {
            Bind();
        }

        return parameterIndex.TryGetValue(id, out var slot) ? slot : -1;
    }

    /// <summary>Sizes the parameter arrays to the graph: declared defaults, then values set before the graph came.</summary>
    private void BindParameters(CompiledGraph compiled)
    {
        var count = compiled.Parameters.Length;
        floats = new float[count];
        ints = new int[count];
        bools = new bool[count];
        types = new AnimatorParameterType[count];
        parameterIndex = compiled.ParameterIndex;
        for (var i = 0; i < count; i++)
        {
            var p = compiled.Parameters[i];
            types[i] = p.Type;
            switch (p.Type)
            {
                case AnimatorParameterType.Float:
                    floats[i] = p.DefaultFloat;
                    ints[i] = (int)p.DefaultFloat;
                    bools[i] = p.DefaultFloat != 0f;
                    break;
                case AnimatorParameterType.Int:
                    ints[i] = p.DefaultInt;
                    floats[i] = p.DefaultInt;
                    bools[i] = p.DefaultInt != 0;
                    break;
                default:
                    bools[i] = p.DefaultBool;
                    ints[i] = p.DefaultBool ? 1 : 0;
                    floats[i] = p.DefaultBool ? 1f : 0f;
                    break;
            }

            if (loose.Remove(p.Hash, out var earlier))
            {
                floats[i] = earlier.Float;
                ints[i] = earlier.Int;
                bools[i] = earlier.Bool;
            }
        }
    }

    /// <summary>Before a graph is swapped for another, the values of the old one's parameters are kept by hash.</summary>
    private void KeepDeclaredValues()
    {
        if (bound is null)
        {
            return;
        }

        for (var i = 0; i < bound.Parameters.Length && i < floats.Length; i++)
        {
            loose[bound.Parameters[i].Hash] = (floats[i], ints[i], bools[i]);
        }
    }

    /// <summary>Whether a condition holds for the parameter's kind.</summary>
    private bool Holds(in CompiledCondition condition)
    {
        var i = condition.Parameter;
        var isFloat = types[i] == AnimatorParameterType.Float;
        return condition.Mode switch
        {
            AnimatorConditionMode.If => bools[i],
            AnimatorConditionMode.IfNot => !bools[i],
            AnimatorConditionMode.Greater => isFloat ? floats[i] > condition.Threshold : ints[i] > condition.Threshold,
            AnimatorConditionMode.Less => isFloat ? floats[i] < condition.Threshold : ints[i] < condition.Threshold,
            AnimatorConditionMode.Equals => isFloat ? floats[i] == condition.Threshold : ints[i] == (int)condition.Threshold,
            AnimatorConditionMode.NotEqual => isFloat ? floats[i] != condition.Threshold : ints[i] != (int)condition.Threshold,
            _ => false,
        };
    }

    /// <summary>Clears the triggers a firing transition tested.</summary>
    private void ConsumeTriggers(CompiledTransition transition)
    {
        foreach (var condition in transition.Conditions)
        {
            if (types[condition.Parameter] == AnimatorParameterType.Trigger)
            {
                bools[condition.Parameter] = false;
                ints[condition.Parameter] = 0;
                floats[condition.Parameter] = 0f;
            }
        }
    }

    private float FloatAt(int slot) => slot >= 0 ? floats[slot] : 0f;
}
