/*
 * Assembles one character under a given root and returns handles to its pieces. Build nests the
 * shapes as joints, torso, arms and head following the hips, then hands those transforms to the
 * rig and gives the animator its controller. The shapes are also gathered in a list, which enemy
 * dressing and the player's skin later search by colour.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Builds a character from a few shapes on a <see cref="CharacterRig"/> skeleton (hips, torso,
/// head, arms, legs, gun), 1.9 units tall, facing +Z, with an animator using the rig's controller.
/// </summary>
public static class CharacterLook
{
    /// <summary>
    /// Equals the arm pivots' resting height: hips 0.95 + torso 0.1 + arm 0.55 = 1.6, so the shoot
    /// point sits level with the shoulder.
    /// </summary>
    public const float ShoulderHeight = 1.6f;

    public static CharacterParts Build(GameObject root, CharacterColors colors)
    {
        var visual = Shapes.Child("Visual", root.Transform, Vector3.Zero);
        var renderers = new List<ShapeRenderer>();
        // Adds each shape to the list as it is made; one left out would keep its colour when an
        // enemy is recoloured for its kind.
        ShapeRenderer P(string name, Transform parent, Vector3 at, ShapeKind kind, Vector3 size, Color color, Vector3? offset = null, bool shadow = false)
        {
            var r = Shapes.Part(name, parent, at, kind, size, color, offset, shadow: shadow);
            renderers.Add(r);
            return r;
        }

        // The only shape that asks for a shadow, so the character casts one rather than one per
        // limb.
        var hips = P("Hips", visual.Transform, new Vector3(0, 0.95f, 0), ShapeKind.Box, new Vector3(0.46f, 0.2f, 0.26f), colors.Limbs, shadow: true).Transform;
        var torso = P("Torso", hips, new Vector3(0, 0.1f, 0), ShapeKind.Box, new Vector3(0.52f, 0.6f, 0.3f), colors.Body, new Vector3(0, 0.3f, 0)).Transform;
        P("Band", torso, new Vector3(0, 0.36f, 0), ShapeKind.Box, new Vector3(0.54f, 0.09f, 0.32f), colors.Band);
        var head = P("Head", torso, new Vector3(0, 0.82f, 0), ShapeKind.Sphere, new Vector3(0.34f, 0.34f, 0.34f), colors.Head).Transform;
        P("Cap", head, new Vector3(0, 0.1f, -0.02f), ShapeKind.Sphere, new Vector3(0.36f, 0.2f, 0.36f), colors.Band);
        var leftArm = P("LeftArm", torso, new Vector3(-0.34f, 0.55f, 0), ShapeKind.Capsule, new Vector3(0.14f, 0.62f, 0.14f), colors.Body, new Vector3(0, -0.3f, 0)).Transform;
        var rightArm = P("RightArm", torso, new Vector3(0.34f, 0.55f, 0), ShapeKind.Capsule, new Vector3(0.14f, 0.62f, 0.14f), colors.Body, new Vector3(0, -0.3f, 0)).Transform;
        // The gun lies along the arm, so it points ahead when the aim pose raises the arm.
        var gun = Shapes.Child("Gun", rightArm, new Vector3(0, -0.58f, 0.04f), new Vector3(90, 0, 0));
        // Made without P, so it must be added to the list by hand.
        renderers.Add(Shapes.Add(gun, ShapeKind.Box, new Vector3(0.09f, 0.13f, 0.55f), colors.Gun, new Vector3(0, 0, 0.18f)));
        // The offset hangs the shape below its pivot, so the leg swings from the hip: pivot at
        // 0.95 - 0.05 = 0.9, centre 0.45 lower, foot at 0.
        var leftLeg = P("LeftLeg", hips, new Vector3(-0.13f, -0.05f, 0), ShapeKind.Capsule, new Vector3(0.17f, 0.9f, 0.17f), colors.Limbs, new Vector3(0, -0.45f, 0)).Transform;
        var rightLeg = P("RightLeg", hips, new Vector3(0.13f, -0.05f, 0), ShapeKind.Capsule, new Vector3(0.17f, 0.9f, 0.17f), colors.Limbs, new Vector3(0, -0.45f, 0)).Transform;

        var animator = visual.AddComponent<Animator>();
        animator.Controller = CharacterRig.CreateController();
        var rig = visual.AddComponent<CharacterRig>();
        rig.Animator = animator;
        (rig.Hips, rig.Torso, rig.Head, rig.LeftArm, rig.RightArm, rig.Gun, rig.LeftLeg, rig.RightLeg) =
            (hips, torso, head, leftArm, rightArm, gun.Transform, leftLeg, rightLeg);

        // Shares the right arm's x of 0.34 but hangs from the root, so poses do not move it.
        var shootPoint = Shapes.Child("ShootPoint", root.Transform, new Vector3(0.34f, ShoulderHeight, 0.95f)).Transform;
        // Under the torso, so the aim follows the body down behind cover.
        var aimPoint = Shapes.Child("AimPoint", torso, new Vector3(0, 0.3f, 0)).Transform;
        return new CharacterParts
        {
            Visual = visual, Rig = rig, Animator = animator, Torso = torso, Head = head, Gun = gun.Transform,
            ShootPoint = shootPoint, AimPoint = aimPoint, Renderers = renderers,
        };
    }
}
