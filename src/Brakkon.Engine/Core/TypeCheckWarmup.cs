using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>
/// The runtime answers "is this object a T" in shared generic code (every <c>GetComponent&lt;T&gt;</c>) from a
/// table that is made afresh at twice the size whenever new pairs of types crowd it, up to 4,096 answers (about
/// 98 KB). Left alone, the pairs a run meets first in play (a wreck, the cops on foot) double it mid-run, 25 to 49 KB
/// at a time. A map build asks instead, for every kind of component the world holds, whether it is each of the
/// engine's component types, so the table reaches its full size while a load may allocate.
/// </summary>
internal static class TypeCheckWarmup
{
    private static readonly Func<object, bool>[] s_checks =
    [
        Is<Component>, Is<Behaviour>, Is<Transform>, Is<RectTransform>, Is<Renderer>, Is<MeshRenderer>,
        Is<Collider>, Is<BoxCollider>, Is<SphereCollider>, Is<Rigidbody>, Is<AudioSource>, Is<AudioListener>,
        Is<Animator>, Is<Animation>, Is<ParticleBurst>, Is<Camera>, Is<Light>, Is<Canvas>, Is<CanvasGroup>,
        Is<Graphic>, Is<Image>, Is<Text>, Is<Selectable>, Is<Button>, Is<Slider>, Is<Toggle>, Is<ToggleGroup>,
        Is<ScrollRect>, Is<EventSystem>, Is<IRecyclable>, Is<IColorTarget>, Is<IEventSystemHandler>,
        Is<IPointerClickHandler>, Is<IPointerDownHandler>, Is<IPointerUpHandler>, Is<IPointerEnterHandler>,
        Is<IPointerExitHandler>, Is<IDragHandler>, Is<IScrollHandler>, Is<ISlotted>,
    ];

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool Is<T>(object o) => o is T;

    /// <summary>Kinds of component already asked about: the table is the process's, so a reload asks only about new ones.</summary>
    private static readonly HashSet<Type> s_asked = new();

    private static readonly List<object> s_new = new();

    /// <summary>Asks the pairs for kinds of component not asked about before; returns how many pairs it asked.</summary>
    public static int Run(List<GameObject> objects)
    {
        lock (s_asked)
        {
            foreach (var go in objects)
            {
                foreach (var c in go.Components)
                {
                    if (s_asked.Add(c.GetType()))
                    {
                        s_new.Add(c);
                    }
                }
            }

            var asked = 0;
            foreach (var check in s_checks)
            {
                foreach (var kind in s_new)
                {
                    check(kind);
                    asked++;
                }
            }

            s_new.Clear();
            return asked;
        }
    }
}
