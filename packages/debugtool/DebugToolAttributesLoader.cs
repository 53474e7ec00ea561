/*
 * Scans the components of active objects for members carrying DTButton, DTRange or DTToggle and
 * asks DebugTool for a widget for those that fit. BindTools takes one component at a time through
 * the three Create methods; annotated methods become delegates bound to the component, while
 * fields and properties get a setter that writes through reflection. A method of the wrong shape
 * costs an error line and the scan goes on. Since the static DebugTool operations do the adding,
 * the tool must be registered before the scan. Annotation lookups are cached per type and
 * attribute.
 */
using System.Reflection;
using Platform.Core;

namespace Brimlo.DebugTool;

/// <summary>
/// Turns annotated members of the live scene components into widgets, once, when the tool starts.
/// Plain reflection and bound delegates only: nothing is generated at run time, so it works in a
/// build that runs without dynamic code.
/// </summary>
public sealed class DebugToolAttributesLoader : DebugToolBehaviour
{
    /// <summary>
    /// Static members are not covered, and reflection does not return private members declared in a
    /// base class: a private annotated method is found on instances of its own class but not on
    /// those of a derived one.
    /// </summary>
    private const BindingFlags INSTANCE = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public void Initialize() => BindTools();

    /// <summary>
    /// Widgets are added component by component, and within one as buttons, ranges, then toggles.
    /// Nothing records what was bound, so a second call adds a second set.
    /// </summary>
    public void BindTools()
    {
        foreach (var obj in FindAllObjects())
        {
            CreateButtons(obj);
            CreateRanges(obj);
            CreateToggles(obj);
        }
    }

    /// <summary>Every game component on an active object, in the order the engine made them; the engine's own are left out.</summary>
    public IEnumerable<Component> FindAllObjects()
    {
        var platform = typeof(Component).Assembly;
        foreach (var c in Engine.FindObjectsByType<Component>())
            if (c.GetType().Assembly != platform) yield return c;
    }

    public void CreateButtons(Component obj)
    {
        foreach (var m in GetMethodsWithAttribute<DTButton>(obj))
        {
            // Not null, because the list was filtered with the same attribute type and the same
            // inherit setting.
            var a = GetAttribute<DTButton>(m)!;
            var callback = TryGetDelegate<Action>(m, obj);
            if (callback is not null) DebugTool.CreateButton(callback, Label(a, m), a.IsOnMain);
        }
    }

    public void CreateRanges(Component obj)
    {
        foreach (var m in GetMethodsWithAttribute<DTRange>(obj))
        {
            var a = GetAttribute<DTRange>(m)!;
            var callback = TryGetDelegate<Action<float>>(m, obj);
            if (callback is not null) DebugTool.CreateRange(callback, Label(a, m), a.DefaultValue, a.Min, a.Max, a.IsOnMain);
        }
        foreach (var f in GetFieldsWithAttribute<DTRange>(obj))
        {
            var a = GetAttribute<DTRange>(f)!;
            // Reflection boxes the float and lets it widen but not narrow: a double field accepts
            // 0.5, an int field throws ArgumentException, which Guarded logs when it happens
            // during creation.
            void Set(float v) => f.SetValue(obj, v);
            Guarded("field", f.Name, obj, () =>
            {
                DebugTool.CreateRange(Set, Label(a, f), a.DefaultValue, a.Min, a.Max, a.IsOnMain);
                // A float field fits by definition. Other types get the default written here, so
                // that a mismatch surfaces inside Guarded and not at the first move of the slider.
                if (f.FieldType != typeof(float)) Set(a.DefaultValue);
            });
        }
        foreach (var p in GetPropertiesWithAttribute<DTRange>(obj))
        {
            var a = GetAttribute<DTRange>(p)!;
            void Set(float v) => p.SetValue(obj, v);
            Guarded("property", p.Name, obj, () =>
            {
                DebugTool.CreateRange(Set, Label(a, p), a.DefaultValue, a.Min, a.Max, a.IsOnMain);
                // A property without a setter makes SetValue throw ArgumentException too, so it is
                // tested here whatever its type.
                if (p.PropertyType != typeof(float) || p.SetMethod is null) Set(a.DefaultValue);
            });
        }
    }

    public void CreateToggles(Component obj)
    {
        foreach (var m in GetMethodsWithAttribute<DTToggle>(obj))
        {
            var a = GetAttribute<DTToggle>(m)!;
            var callback = TryGetDelegate<Action<bool>>(m, obj);
            if (callback is not null) DebugTool.CreateToggle(callback, Label(a, m), a.DefaultValue, a.IsOnMain);
        }
        foreach (var f in GetFieldsWithAttribute<DTToggle>(obj))
        {
            var a = GetAttribute<DTToggle>(f)!;
            Guarded("field", f.Name, obj, () => DebugTool.CreateToggle(v => f.SetValue(obj, v), Label(a, f), a.DefaultValue, a.IsOnMain));
        }
        foreach (var p in GetPropertiesWithAttribute<DTToggle>(obj))
        {
            var a = GetAttribute<DTToggle>(p)!;
            Guarded("property", p.Name, obj, () => DebugTool.CreateToggle(v => p.SetValue(obj, v), Label(a, p), a.DefaultValue, a.IsOnMain));
        }
    }

    // A member that cannot hold the widget's value fails as its default is pushed in: one line, and on to the next.
    private void Guarded(string kind, string name, Component obj, Action create)
    {
        try { create(); }
        catch (ArgumentException e) { Err($"Exception in {kind}: '{name}' of '{obj.GetType().Name}'. {e.Message}"); }
    }

    private static string Label(DebugToolAttribute a, MemberInfo m) => a.Description == "" ? m.Name : a.Description;

    public MethodInfo[] GetMethods(Component obj) => obj.GetType().GetMethods(INSTANCE);
    public FieldInfo[] GetFields(Component obj) => obj.GetType().GetFields(INSTANCE);
    public PropertyInfo[] GetProperties(Component obj) => obj.GetType().GetProperties(INSTANCE);

    public IEnumerable<MethodInfo> GetMethodsWithAttribute<T>(Component obj) where T : DebugToolAttribute =>
        Annotated<T>.Methods(obj.GetType());
    public IEnumerable<FieldInfo> GetFieldsWithAttribute<T>(Component obj) where T : DebugToolAttribute =>
        Annotated<T>.Fields(obj.GetType());
    public IEnumerable<PropertyInfo> GetPropertiesWithAttribute<T>(Component obj) where T : DebugToolAttribute =>
        Annotated<T>.Properties(obj.GetType());

    /// <summary>
    /// With inherit set, an override without the attribute also takes it from the method it
    /// overrides, unless the attribute's usage forbids that.
    /// </summary>
    public T? GetAttribute<T>(MethodInfo member) where T : DebugToolAttribute => member.GetCustomAttribute<T>(true);
    public T? GetAttribute<T>(FieldInfo member) where T : DebugToolAttribute => member.GetCustomAttribute<T>(true);
    public T? GetAttribute<T>(PropertyInfo member) where T : DebugToolAttribute => member.GetCustomAttribute<T>(true);

    /// <summary>The instance method bound to <paramref name="obj"/> as <typeparamref name="T"/>, or null (with an error line) when its shape does not fit.</summary>
    public T? TryGetDelegate<T>(MethodInfo method, Component obj) where T : Delegate
    {
        try
        {
            // Binding checks the signature once, so later calls need no reflection. For
            // Action<float> a private void method taking a float fits; an int parameter or an int
            // return value does not and lands in the catch below.
            return (T)Delegate.CreateDelegate(typeof(T), obj, method, throwOnBindFailure: true)!;
        }
        catch (Exception e) when (e is ArgumentException or MissingMethodException or MethodAccessException)
        {
            Err($"Exception in method: '{method.Name}' of '{obj.GetType().Name}. {e.Message}'", obj);
            return null;
        }
    }

    // The annotated members of each type, listed once: the scan meets the same classes again and again.
    private static class Annotated<T> where T : DebugToolAttribute
    {
        private static readonly Func<MemberInfo, bool> s_has = m => m.GetCustomAttribute<T>(true) is not null;
        /// <summary>
        /// Static fields of a generic type exist once per type argument, so buttons, ranges and
        /// toggles do not share a list.
        /// </summary>
        private static readonly Dictionary<Type, MethodInfo[]> s_methods = new();
        private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
        private static readonly Dictionary<Type, PropertyInfo[]> s_properties = new();

        public static MethodInfo[] Methods(Type t) => Cached(s_methods, t, () => t.GetMethods(INSTANCE).Where<MethodInfo>(s_has).ToArray());
        public static FieldInfo[] Fields(Type t) => Cached(s_fields, t, () => t.GetFields(INSTANCE).Where<FieldInfo>(s_has).ToArray());
        public static PropertyInfo[] Properties(Type t) => Cached(s_properties, t, () => t.GetProperties(INSTANCE).Where<PropertyInfo>(s_has).ToArray());

        private static TM[] Cached<TM>(Dictionary<Type, TM[]> cache, Type t, Func<TM[]> list)
        {
            // The list function runs only on a miss. Empty arrays are stored as well, so a class
            // without annotations is searched once for each attribute and member kind. Access is
            // not synchronised, so lookups belong on one thread.
            if (!cache.TryGetValue(t, out var found)) cache[t] = found = list();
            return found;
        }
    }
}
