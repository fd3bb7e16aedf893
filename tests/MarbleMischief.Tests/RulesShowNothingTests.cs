using System.Reflection;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine.Animation;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Presentation;
using MarbleMischief.Round;

namespace MarbleMischief.Tests;

/// <summary>
/// The rules report what they did and leave the seeing and hearing to their listeners: no rule
/// of a character or of the special marbles plays a sound, copies an effect, sets a trigger or
/// drives an animation itself. Read from the compiled rules, their iterators and lambdas included.
/// </summary>
public class RulesShowNothingTests
{
    private static readonly Type[] Rules = [typeof(Movement), typeof(PlayerProperties), typeof(RatProperties), typeof(SpecialMarble)];

    // What only a view may do: the type, the member (null: any), and who does it instead.
    private static readonly (Type Type, string? Member, string Instead)[] ViewsOnly =
    [
        (typeof(AudioSource), nameof(AudioSource.PlayOneShot), "a sound"),
        (typeof(ISoundBank), null, "a sound"),
        (typeof(Animator), nameof(Animator.SetTrigger), "an animator's trigger"),
        (typeof(Scene), nameof(Scene.Instantiate), "a copy of an effect"),
        (typeof(ParticleEffect), null, "a particle effect"),
        (typeof(AnimationCurveHandler), null, "a jump, fall or flight drawn"),
        (typeof(IHoleFallView), null, "the drop into a hole"),
        (typeof(IBoardShake), null, "the board shaking"),
        (typeof(GridGenerator), nameof(GridGenerator.OnHitWall), "the spark at a wall"),
        (typeof(GridGenerator), nameof(GridGenerator.DeployBomb), "a blast drawn"),
    ];

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> WithNested(Type type) => type.GetNestedTypes(Declared).SelectMany(WithNested).Prepend(type);

    [Fact]
    public void NoRuleShowsOrPlaysAnythingItself()
    {
        var offences = new List<string>();
        foreach (var rule in Rules)
        {
            foreach (var type in WithNested(rule))
            {
                foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
                {
                    foreach (var used in NamespaceGraph.BodyMembers(method).OfType<MethodBase>())
                    {
                        foreach (var (viewType, member, instead) in ViewsOnly)
                        {
                            if (used.DeclaringType is not { } owner || !viewType.IsAssignableFrom(owner)) continue;
                            if (member is not null && used.Name != member) continue;
                            offences.Add($"{rule.Name} ({type.Name}.{method.Name}) calls {owner.Name}.{used.Name}: {instead} is a view's to make");
                        }
                    }
                }
            }
        }
        Assert.True(offences.Count == 0, string.Join("\n", offences.Distinct()));
    }

    [Fact]
    public void TheReaderSeesACallOfAView()
    {
        // The check above passes by seeing nothing if the reader misses calls: a view's own
        // code, read the same way, must show the calls it makes.
        var calls = typeof(MovementEffects).GetMethods(Declared).SelectMany(NamespaceGraph.BodyMembers).OfType<MethodBase>().ToList();
        Assert.Contains(calls, m => m.DeclaringType == typeof(AudioSource) && m.Name == nameof(AudioSource.PlayOneShot));
        Assert.Contains(calls, m => m.DeclaringType == typeof(AnimationCurveHandler) && m.Name == nameof(AnimationCurveHandler.ForwardJump));
    }
}
