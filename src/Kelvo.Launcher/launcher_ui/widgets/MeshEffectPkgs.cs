using Kelvo.Engine;

namespace Main.Runtime;

/// <summary>A shadow effect whose work on the vertex list is the overridable <see cref="ModifyVertices"/>; by itself it changes nothing.</summary>
public class ModifiedShadowPkg : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
        {
            return;
        }

        var list = ListPool<UIVertex>.Get();
        vh.GetUIVertexStream(list);
        ModifyVertices(list);
        vh.Clear();
        vh.AddUIVertexTriangleStream(list);
        ListPool<UIVertex>.Release(list);
    }

    /// <summary>Changes the mesh's triangle list (three vertices per triangle) in place.</summary>
    public virtual void ModifyVertices(List<UIVertex> verts)
    {
    }
}

/// <summary>An outline: eight copies in the effect colour around the graphic, which is drawn last, on top.</summary>
public class BetterOutlinePkg : ModifiedShadowPkg
{
    public override void ModifyVertices(List<UIVertex> verts)
    {
        if (!IsActive())
        {
            return;
        }

        var count = verts.Count;
        if (verts.Capacity < count * 9)
        {
            verts.Capacity = count * 9;
        }

        Color32 color = EffectColor;
        var start = 0;
        var distance = EffectDistance;
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dy = -1; dy <= 1; dy++)
            {
                if (dx == 0 && dy == 0)
                {
                    continue;
                }

                ApplyShadow(verts, color, start, start + count, distance.X * dx, distance.Y * dy);
                start += count;
            }
        }
    }
}

/// <summary>The engine's shadow effect, unchanged.</summary>
public class BetterShadowPkg : Shadow
{
}
