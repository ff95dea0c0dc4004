using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Content;

/// <summary>
/// A deep copy of finished pictures: every texture with its own pixels, every sprite, array, list and holder object
/// anew, so the copy shares nothing that either side could change. Several references to one thing stay several
/// references to one copy. A kind of object it does not know stops it, rather than being shared by mistake. A picture
/// still to be drawn is copied once it is asked for.
/// </summary>
internal sealed class ContentCopy
{
    private readonly object gate = new();
    private readonly Dictionary<object, object> done = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, object> originals = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, bool> plain = new();

    /// <summary>The copy of a finished value (made with everything it holds: nothing in it is waited for).</summary>
    public T Of<T>(T value)
    {
        lock (gate) return (T)Copy(value!)!;
    }

    /// <summary>What a copy was made from.</summary>
    public T OriginalOf<T>(T copy) where T : class
    {
        lock (gate) return (T)originals[copy];
    }

    private object? Copy(object? o)
    {
        if (o == null) return null;
        var type = o.GetType();
        if (o is string || (type.IsValueType && Plain(type))) return o;
        if (type.IsValueType) return CopyFields(o, RuntimeHelpers.GetUninitializedObject(type));
        if (done.TryGetValue(o, out var seen)) return seen;
        object copy;
        switch (o)
        {
            case Texture t:
                copy = new Texture(t.Width, t.Height, (byte[])t.Pixels.Clone(), t.Name) { Repeat = t.Repeat, Smooth = t.Smooth };
                break;
            case Sprite s:
                copy = new Sprite((Texture)Copy(s.Texture)!, s.Name, s.X, s.Y, s.Width, s.Height, s.PixelsPerUnit, s.PivotX, s.PivotY);
                break;
            case AudioClip c:
                copy = new AudioClip(c.Name, (float[])c.Samples.Clone(), c.SampleRate);
                break;
            case Array a when Plain(type.GetElementType()!):
                copy = a.Clone();
                break;
            case Array a:
                var array = Array.CreateInstance(type.GetElementType()!, a.Length);
                done[o] = array;
                for (int i = 0; i < a.Length; i++) array.SetValue(Copy(a.GetValue(i)), i);
                return array;
            case IDictionary d when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>):
                var dict = (IDictionary)Activator.CreateInstance(type)!;
                done[o] = dict;
                foreach (DictionaryEntry e in d) dict.Add(Copy(e.Key)!, Copy(e.Value));
                return dict;
            case IList l when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
                var list = (IList)Activator.CreateInstance(type)!;
                done[o] = list;
                foreach (var e in l) list.Add(Copy(e));
                return list;
            case ILater later:
                copy = later.Copied(this);
                break;
            default:
                if (type.Assembly != typeof(ContentCopy).Assembly)
                    throw new NotSupportedException($"cannot copy a {type.FullName} of the game's pictures");
                copy = RuntimeHelpers.GetUninitializedObject(type);
                done[o] = copy;
                return CopyFields(o, copy);
        }
        done[o] = copy;
        originals[copy] = o;
        return copy;
    }

    // Values that hold no references (numbers, vectors, colours) are copied whole.
    private bool Plain(Type t)
    {
        if (t.IsPrimitive || t.IsEnum) return true;
        if (!t.IsValueType) return false;
        if (plain.TryGetValue(t, out bool p)) return p;
        p = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => Plain(f.FieldType));
        plain[t] = p;
        return p;
    }

    private object CopyFields(object from, object to)
    {
        for (var t = from.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(to, Copy(f.GetValue(from)));
        return to;
    }

    /// <summary>What a <see cref="Later{T}"/> gives a copy: one that copies its value when first asked for.</summary>
    internal interface ILater
    {
        object Copied(ContentCopy copy);
    }
}
