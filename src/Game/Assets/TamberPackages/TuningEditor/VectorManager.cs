using System.Numerics;
using Engine;

namespace TamberPackages.Tech;

/// <summary>The four number fields (x, y, z, w) of a vector row; a 2- or 3-component vector shows the first two or three.</summary>
public sealed class VectorManager : Behaviour
{
    public List<InputField> vectors = new();
    public int shown = 4;

    public static VectorManager Build(RectTransform parent, int components)
    {
        var root = UI.Element(parent, "Vector").Stretch();
        var vm = root.SceneObject.AddComponent<VectorManager>();
        vm.shown = components;
        for (int i = 0; i < 4; i++)
        {
            // each shown component takes an equal share of the row's widget column
            var f = UI.InputField(root, new Vector2(100, 60), "xyzw"[i].ToString(), ContentType.DecimalNumber, "xyzw"[i].ToString());
            var rt = f.RectTransform;
            rt.AnchorMin = new Vector2((float)i / components, 0);
            rt.AnchorMax = new Vector2((float)(i + 1) / components, 1);
            rt.OffsetMin = new Vector2(i == 0 ? 0 : 4, 10);
            rt.OffsetMax = new Vector2(i == components - 1 ? 0 : -4, -10);
            f.TextComponent!.FontSize = 30;
            f.SceneObject.SetActive(i < components);
            vm.vectors.Add(f);
        }
        return vm;
    }

    /// <summary>Shows the components in full (invariant culture); missing ones are 0.</summary>
    public void Show(float x, float y, float z, float w)
    {
        float[] v = [x, y, z, w];
        for (int i = 0; i < vectors.Count; i++) vectors[i].SetTextWithoutNotify(TunableValues.Number(v[i]));
    }

    /// <summary>The shown components as a vector of the row's kind; false when one does not read as a finite number.</summary>
    public bool TryRead(ElementVariableType kind, out object? value)
    {
        value = null;
        var c = new float[4];
        for (int i = 0; i < shown; i++)
            if (!TunableValues.TryFloat(vectors[i].Text, out c[i])) return false;
        value = kind switch
        {
            ElementVariableType.vector2 => new Vector2(c[0], c[1]),
            ElementVariableType.vector3 => new Vector3(c[0], c[1], c[2]),
            _ => (object)new Vector4(c[0], c[1], c[2], c[3]),
        };
        return true;
    }
}
