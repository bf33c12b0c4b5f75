/*
 * Describes four particle effects in code and offers each as a Template. The constructor pairs
 * every template with a static build method that adds ParticleEffect components to the root object
 * it is given. Register then publishes the templates in an AssetStore under the address constants.
 * Looks and timing are all set in the build methods, which share no state with each other.
 */
using System.Numerics;
using Zorvik.Engine.Assets;
using Zorvik.Engine.Particles;
using Zorvik.Engine.Rendering;
using Zorvik.Engine.Scene;

namespace Zorvik.Procedural.Effects;

/// <summary>
/// The game's particle effects as templates. Death, break and sparkle play when created and remove
/// themselves when done. Fireworks wait for <see cref="ParticleEffect.Play"/> and stay, so a scene can
/// keep one ready and fire it at each win; its bursts come over about two seconds at different
/// heights, each raising <see cref="ParticleEffect.ParticleCount"/>.
/// </summary>
public sealed class EffectTemplates
{
    /// <summary>
    /// Keys for looking the templates up in the store; they differ from the names given to the
    /// templates in the constructor.
    /// </summary>
    public const string DeathAddress = "Effect_Death";
    public const string BreakAddress = "Effect_PlatformBreak";
    public const string FireworksAddress = "Effect_Fireworks";
    public const string SparkleAddress = "Effect_PickupSparkle";

    /// <summary>Seconds between the first and the last firework burst.</summary>
    public const float FireworksSpan = 1.8f;

    public EffectTemplates()
    {
        Death = new Template("DeathEffect", BuildDeath);
        PlatformBreak = new Template("PlatformBreakEffect", BuildBreak);
        Fireworks = new Template("FireworksEffect", BuildFireworks);
        PickupSparkle = new Template("PickupSparkleEffect", BuildSparkle);
    }

    /// <summary>A puff of dust with stars flying out, where the figure died.</summary>
    public Template Death { get; }

    /// <summary>Chunks of a breaking platform; set the effect's StartColor to the platform's colour right after creating it.</summary>
    public Template PlatformBreak { get; }

    public Template Fireworks { get; }

    public Template PickupSparkle { get; }

    /// <summary>
    /// Each address returns the one template this instance holds, not a new one per request.
    /// </summary>
    public void Register(AssetStore store)
    {
        store.Register(DeathAddress, () => Death);
        store.Register(BreakAddress, () => PlatformBreak);
        store.Register(FireworksAddress, () => Fireworks);
        store.Register(SparkleAddress, () => PickupSparkle);
    }

    /// <summary>
    /// Two emitters: dust on the root and stars on a child. Only the dust sets a StopAction, so the
    /// end of the effect hangs on the root. Stars live 0.8 at most against 1.1 for the longest
    /// dust; keep them the shorter when tuning.
    /// </summary>
    private static void BuildDeath(SceneObject root)
    {
        var dust = root.AddComponent(new ParticleEffect(48));
        dust.Duration = 0.2f;
        dust.Bursts.Add(new ParticleBurst(0f, 18, new Vector3(0f, 0.35f, 0f)));
        dust.StartLifetime = new FloatRange(0.7f, 1.1f);
        dust.StartSpeed = new FloatRange(0.6f, 1.6f);
        dust.StartSize = new FloatRange(0.18f, 0.3f);
        dust.StartRotation = new FloatRange(0f, MathF.Tau);
        dust.AngularVelocity = new FloatRange(-2f, 2f);
        dust.StartColor = new Rgba(0.86f, 0.82f, 0.76f, 0.9f);
        dust.Shape = EmitterShape.Sphere;
        dust.ShapeRadius = 0.25f;
        dust.Damping = 2.5f;
        // Slightly negative, so the dust drifts up instead of settling.
        dust.GravityModifier = -0.03f;
        // The puff swells as it fades: a particle of start size 0.2 goes from 0.12 through 0.22 to
        // 0.3.
        dust.SizeOverLifetime = new Curve((0f, 0.6f), (0.3f, 1.1f), (1f, 1.5f));
        dust.ColorOverLifetime = Gradient.FadeOut(0.35f);
        dust.StopAction = StopAction.Destroy;

        var stars = root.CreateChild("Stars").AddComponent(new ParticleEffect(24));
        stars.Duration = 0.2f;
        stars.Bursts.Add(new ParticleBurst(0f, 10, new Vector3(0f, 0.5f, 0f)));
        stars.StartLifetime = new FloatRange(0.5f, 0.8f);
        stars.StartSpeed = new FloatRange(1.8f, 3f);
        stars.StartSize = new FloatRange(0.07f, 0.12f);
        stars.AngularVelocity = new FloatRange(-8f, 8f);
        // Three yellow and orange tones to pick from, in place of the single StartColor the dust
        // uses.
        stars.RandomColors = new[] { new Rgba(1f, 0.92f, 0.3f), new Rgba(1f, 1f, 0.85f), new Rgba(1f, 0.7f, 0.25f) };
        stars.Shape = EmitterShape.Cone;
        stars.ConeAngle = 70f;
        stars.GravityModifier = 0.6f;
        stars.Damping = 1f;
        stars.ColorOverLifetime = Gradient.FadeOut(0.6f);
        stars.SizeOverLifetime = new Curve((0f, 1f), (1f, 0.3f));
        stars.RenderMode = ParticleRenderMode.Quad;
        stars.Emissive = 0.8f;
    }

    private static void BuildBreak(SceneObject root)
    {
        var chunks = root.AddComponent(new ParticleEffect(40));
        chunks.Duration = 0.1f;
        chunks.Bursts.Add(new ParticleBurst(0f, 16));
        chunks.StartLifetime = new FloatRange(0.9f, 1.4f);
        chunks.StartSpeed = new FloatRange(1.5f, 3.5f);
        chunks.StartSize = new FloatRange(0.1f, 0.24f);
        chunks.StartRotation = new FloatRange(0f, MathF.Tau);
        chunks.AngularVelocity = new FloatRange(-9f, 9f);
        // Neutral grey, seen only when the creator does not set the platform's colour.
        chunks.StartColor = new Rgba(0.6f, 0.6f, 0.6f);
        chunks.Shape = EmitterShape.Box;
        // Chunks start spread over a wide, flat box instead of a single point.
        chunks.BoxSize = new Vector3(2f, 0.3f, 1f);
        chunks.ConeAngle = 55f;
        chunks.GravityModifier = 1f;
        // No colour fade is set here, so chunks go by shrinking. One that lives 1.2 seconds keeps
        // its full size until 0.9, then drops to a fifth.
        chunks.SizeOverLifetime = new Curve((0f, 1f), (0.75f, 1f), (1f, 0.2f));
        chunks.RenderMode = ParticleRenderMode.Cube;
        chunks.StopAction = StopAction.Destroy;
    }

    /// <summary>
    /// Unlike the other three effects this one sets no StopAction and turns PlayOnAwake off, so it
    /// can be kept and played again.
    /// </summary>
    private static void BuildFireworks(SceneObject root)
    {
        var fx = root.AddComponent(new ParticleEffect(512));
        fx.PlayOnAwake = false;
        // The extra 0.1 keeps the last shell, which fires exactly at FireworksSpan, inside the
        // duration. Change the span through the constant, and keep the shell times within it.
        fx.Duration = FireworksSpan + 0.1f;
        // Five shells at different heights and sides, one strong colour each. Drawn blended rather
        // than added: added over the bright sky every colour washes out to white.
        (float Time, Vector3 At, Rgba Color)[] shells =
        {
            (0f, new Vector3(0f, 3.4f, 1f), new Rgba(1f, 0.16f, 0.28f)),
            (0.45f, new Vector3(-2.2f, 4.4f, 1.5f), new Rgba(1f, 0.62f, 0.08f)),
            (0.9f, new Vector3(2.1f, 3.9f, 1.2f), new Rgba(1f, 0.9f, 0.12f)),
            (1.35f, new Vector3(-1f, 5.3f, 2f), new Rgba(0.22f, 0.9f, 0.3f)),
            (FireworksSpan, new Vector3(1.2f, 4.9f, 1.6f), new Rgba(0.8f, 0.25f, 1f)),
        };
        // Five shells of 90 make 450 particles, below the 512 passed to the constructor. Since a
        // particle lives 1.7 seconds at most, the first shell is gone before the last one fires at
        // 1.8, leaving at most 360 alive in one run. Check both sums when adding shells or
        // lengthening lifetimes.
        foreach (var (time, at, color) in shells) fx.Bursts.Add(new ParticleBurst(time, 90, at, color));
        fx.StartLifetime = new FloatRange(1.1f, 1.7f);
        fx.StartSpeed = new FloatRange(3.5f, 5.5f);
        fx.StartSize = new FloatRange(0.16f, 0.26f);
        fx.Shape = EmitterShape.Point;
        fx.GravityModifier = 0.25f;
        fx.Damping = 1.2f;
        // White leaves the shell's own colour as it is for the first 60 percent of a particle's
        // life; after that it warms slightly while alpha falls to zero.
        fx.ColorOverLifetime = new Gradient((0f, Rgba.White), (0.6f, Rgba.White), (1f, new Rgba(1f, 0.85f, 0.7f, 0f)));
        fx.SizeOverLifetime = new Curve((0f, 1.4f), (1f, 0.6f));
        fx.RenderMode = ParticleRenderMode.Quad;
        fx.Emissive = 0.45f;
    }

    /// <summary>
    /// The smallest and shortest effect: one burst of 14 whose particles are gone after 0.6 seconds
    /// at the latest.
    /// </summary>
    private static void BuildSparkle(SceneObject root)
    {
        var fx = root.AddComponent(new ParticleEffect(24));
        fx.Duration = 0.1f;
        fx.Bursts.Add(new ParticleBurst(0f, 14));
        fx.StartLifetime = new FloatRange(0.35f, 0.6f);
        fx.StartSpeed = new FloatRange(1f, 2.2f);
        fx.StartSize = new FloatRange(0.05f, 0.09f);
        fx.AngularVelocity = new FloatRange(-6f, 6f);
        fx.RandomColors = new[] { new Rgba(1f, 0.95f, 0.5f), Rgba.White, new Rgba(1f, 0.8f, 0.3f) };
        fx.Shape = EmitterShape.Sphere;
        fx.ShapeRadius = 0.15f;
        // The strongest damping of the four effects, so the sparks leave quickly but stay close to
        // the pickup.
        fx.Damping = 3f;
        fx.ColorOverLifetime = Gradient.FadeOut(0.4f);
        fx.SizeOverLifetime = new Curve((0f, 1f), (1f, 0.2f));
        fx.Emissive = 1f;
        // Each pickup can create its own copy without anyone having to clean it up.
        fx.StopAction = StopAction.Destroy;
    }
}
