/*
 * Turns a hero's look and a skin style into a layered vector recipe and wraps it in a sprite. The
 * three public methods differ in pixel size, light burst and gem, and all go through `Draw`, which
 * paints from back to front: plate, burst, figure, letter badge, gem, frame. `Figure` adds the
 * bust to the same recipe in an order of its own, so moving a call changes what covers what.
 * Coordinates are fractions of the picture with y pointing down, which lets one drawing serve both
 * sizes.
 */
using System.Numerics;
using Tazzeri.Engine;
using static Tazzeri.Game.Content.Art;

namespace Tazzeri.Game.Content;

/// <summary>
/// Hero portraits drawn from a hero's look: its colours, body plan, headgear and weapon, with its letter in a corner
/// badge. Skin portraits use the skin's colours and pieces and carry a gem of the skin's kind. Any thread.
/// </summary>
public static class HeroPortraits
{
    /// <summary>Pixel size of the small portraits (hero and skin).</summary>
    public const int SmallSize = 128;

    /// <summary>Pixel size of the large portraits.</summary>
    public const int LargeSize = 256;

    /// <summary>The small portrait of a hero in its default colours.</summary>
    public static Sprite Small(string name, HeroLook look) =>
        new(name, SmallSize, SmallSize, Draw(look, SkinStyle.For(look.Palette, 0, null), large: false, kind: null));

    /// <summary>The large portrait of a hero: the same figure over a burst of light.</summary>
    public static Sprite Large(string name, HeroLook look) =>
        new(name, LargeSize, LargeSize, Draw(look, SkinStyle.For(look.Palette, 0, null), large: true, kind: null));

    /// <summary>The small portrait of a hero in skin <paramref name="skinId"/> of kind <paramref name="skinType"/>.</summary>
    public static Sprite Skin(string name, HeroLook look, int skinId, string? skinType) =>
        new(name, SmallSize, SmallSize, Draw(look, SkinStyle.For(look.Palette, skinId, skinType), large: false, kind: skinId == 0 ? null : skinType ?? ""));

    /// <summary>
    /// Colours come from `style.Palette`, not from the look, so a skin recolours plate, figure and
    /// badge together. A null `kind` means no gem: the default portraits and skin 0 pass null,
    /// while another skin of unknown type passes an empty string and still gets one.
    /// </summary>
    private static SpriteRecipe Draw(HeroLook look, SkinStyle style, bool large, string? kind)
    {
        var pal = style.Palette;
        var r = new SpriteRecipe();
        Plate(r, pal.Primary, Darken(pal.Secondary, 0.2f));
        if (large)
        {
            for (var i = 0; i < 8; i++)
            {
                // Eight rays stand 45 degrees apart and are 18 wide; for i = 1 the ray spans 36 to
                // 54 degrees. Two arc steps give three rim points, and the prepended centre closes
                // them into a wedge.
                var a = i * 45f;
                r.FillPolygon(Lighten(pal.Primary, 0.35f).WithAlpha(0.35f), Arc(P(0.5f, 0.45f), 0.44f, a - 9f, a + 9f, 2).Prepend(P(0.5f, 0.45f)).ToArray());
            }
        }

        // The figure comes after the burst, which shines from behind it, and before the badge and
        // gem, which therefore stay readable over hats and weapons.
        var figure = new Figure(r, look, style);
        figure.Draw();

        // The letter badge.
        r.FillCircle(P(0.17f, 0.17f), 0.115f, Darken(pal.Secondary, 0.15f));
        r.Ring(P(0.17f, 0.17f), 0.115f, 0.02f, pal.Accent);
        // The text box is the square around the badge circle: 0.055 + 0.23 / 2 = 0.17, the
        // circle's centre. Move or resize them together.
        r.Text(look.Glyph.ToString(), new RectF(0.055f, 0.055f, 0.23f, 0.23f), 0.15f, Color.White, bold: true);

        if (kind is not null) KindGem(r, kind, style);
        // Painted last, the frame runs over whatever reaches the picture's edge. Its 0.14 corner
        // equals the default corner of `Plate`, so the two outlines follow the same curve.
        r.StrokeRect(new RectF(0.01f, 0.01f, 0.98f, 0.98f), pal.Accent, 0.025f, 0.14f);
        return r;
    }

    private static void KindGem(SpriteRecipe r, string kind, SkinStyle style)
    {
        // The top right corner mirrors the letter badge at the top left. Unbuyable skins get a
        // star; any other kind, the empty string included, gets a diamond.
        var c = P(0.84f, 0.16f);
        switch (kind)
        {
            case Core.Constant.UNBUYABLE_SKIN:
                r.FillPolygon(style.FlairColor, Star(c, 0.1f, 0.045f));
                break;
            default:
                r.FillPolygon(style.FlairColor, P(c.X, c.Y - 0.09f), P(c.X + 0.07f, c.Y), P(c.X, c.Y + 0.09f), P(c.X - 0.07f, c.Y));
                break;
        }

        // Here `P` makes an offset, not a position: the highlight lies a little left of and above
        // the gem's centre.
        r.FillCircle(c + P(-0.015f, -0.02f), 0.015f, Color.White.WithAlpha(0.8f));
    }

    /// <summary>Draws the bust of one hero into a recipe.</summary>
    private sealed class Figure(SpriteRecipe r, HeroLook look, SkinStyle style)
    {
        /// <summary>
        /// The palette after the skin has been applied. Reading `look.Palette` in the drawing
        /// methods instead would leave parts in the default colours.
        /// </summary>
        private readonly HeroPalette _p = style.Palette;
        /// <summary>
        /// A broad hero has a slightly smaller head set slightly lower, which makes the body look
        /// heavier. Headgear is measured in multiples of this radius, so hats shrink with the head.
        /// </summary>
        private readonly float _headR = look.Build == HeroBuild.Broad ? 0.15f : 0.16f;
        private Vector2 Head => P(0.5f, look.Build == HeroBuild.Broad ? 0.44f : 0.42f);

        /// <summary>
        /// Shoulder width as a fraction of the picture, centred on 0.5: a broad hero spans 0.1 to
        /// 0.9. Body, back item and cape scale with it, whereas weapons use fixed positions. Builds
        /// without an arm of their own get 0.46.
        /// </summary>
        private float Shoulders => look.Build switch
        {
            HeroBuild.Broad => 0.8f,
            HeroBuild.Sturdy => 0.62f,
            HeroBuild.Robed => 0.52f,
            _ => 0.46f,
        };

        /// <summary>
        /// Paints from back to front: halo of light, cape, back item, hood lining, body, head,
        /// headgear, weapon, crown. A part may hide something drawn before it, and several shapes
        /// below depend on that.
        /// </summary>
        public void Draw()
        {
            // Glow and aura look the same, and a style with both flags still gets a single disc,
            // so the translucent colour is not laid on twice.
            if ((style.Flair & SkinFlair.Glow) != 0 || (style.Flair & SkinFlair.Aura) != 0)
            {
                r.FillCircle(Head, _headR * 2.3f, style.FlairColor.WithAlpha(0.35f));
                r.Ring(Head, _headR * 2.3f, 0.02f, style.FlairColor);
            }

            if ((style.Flair & SkinFlair.Cape) != 0)
            {
                // The cape widens from 0.45 to 0.62 shoulder widths on either side of the middle.
                // For a broad hero the hem runs from 0.004 to 0.996, so a larger factor would
                // leave the picture.
                r.FillPolygon(style.FlairColor, P(0.5f - Shoulders * 0.45f, 0.62f), P(0.5f + Shoulders * 0.45f, 0.62f), P(0.5f + Shoulders * 0.62f, 1f), P(0.5f - Shoulders * 0.62f, 1f));
            }

            Back();
            // The hood is drawn in two steps: this disc lies behind body and head as the lining,
            // and `Headgear` adds the front rim once the face is there.
            if (look.Headgear == HeroHeadgear.Hood) r.FillCircle(Head + P(0f, -0.01f), _headR * 1.3f, _p.Secondary);
            Body();
            HeadAndFace();
            Headgear();
            Weapon();
            if ((style.Flair & SkinFlair.Crown) != 0)
            {
                // The crown's base lies 0.95 head radii above the head's centre, just inside the
                // top of the head. Coming last, it also sits over any headgear.
                var y = Head.Y - _headR * 0.95f;
                r.FillPolygon(style.FlairColor, P(0.5f - _headR * 0.7f, y), P(0.5f - _headR * 0.7f, y - 0.08f), P(0.5f - _headR * 0.35f, y - 0.04f),
                    P(0.5f, y - 0.1f), P(0.5f + _headR * 0.35f, y - 0.04f), P(0.5f + _headR * 0.7f, y - 0.08f), P(0.5f + _headR * 0.7f, y));
            }
        }

        private void Body()
        {
            var w = Shoulders;
            var left = 0.5f - w / 2f;
            if (look.Build == HeroBuild.Robed)
            {
                // The robe flares from half a shoulder width on either side to three quarters:
                // 0.26 at the top and 0.39 at the hem for the robed build.
                r.FillPolygon(_p.Primary, P(left, 0.64f), P(left + w, 0.64f), P(0.5f + w * 0.75f, 1f), P(0.5f - w * 0.75f, 1f));
                r.FillRect(new RectF(0.5f - 0.04f, 0.64f, 0.08f, 0.36f), _p.Secondary);
            }
            else
            {
                // The rectangle ends at 1.12, below the picture, so its rounded lower corners are
                // out of view and the torso meets the bottom edge straight.
                r.FillRect(new RectF(left, 0.62f, w, 0.5f), _p.Primary, 0.1f);
                r.FillRect(new RectF(left, 0.88f, w, 0.05f), _p.Secondary);
            }

            // Shoulder pads are inset by 0.6 of their radius and so stick out by the other 0.4. On
            // a broad hero that is 0.04, from the torso's edge at 0.1 out to 0.06.
            var pad = look.Build == HeroBuild.Broad ? 0.1f : 0.065f;
            r.FillCircle(P(left + pad * 0.6f, 0.68f), pad, _p.Secondary);
            r.FillCircle(P(left + w - pad * 0.6f, 0.68f), pad, _p.Secondary);
            r.FillCircle(P(0.5f, 0.76f), 0.035f, _p.Accent);
        }

        private void HeadAndFace()
        {
            var h = Head;
            r.FillCircle(h, _headR, _p.Skin);
            // Under a hood the eyes take the accent colour instead of ink and seem to glow in the
            // shade.
            var eye = look.Headgear == HeroHeadgear.Hood ? _p.Accent : Ink;
            r.FillCircle(h + P(-_headR * 0.38f, _headR * 0.1f), 0.022f, eye);
            r.FillCircle(h + P(_headR * 0.38f, _headR * 0.1f), 0.022f, eye);
            // Angles around 180 degrees bend the line downward into a smile. The lowest point is
            // 0.2 + 0.4 = 0.6 head radii below the head's centre.
            r.Line(Darken(_p.Skin, 0.45f), 0.012f, Arc(h + P(0f, _headR * 0.2f), _headR * 0.4f, 130f, 230f, 6));
        }

        /// <summary>
        /// Runs after the face, so pieces may cover it. Offsets are in head radii from the head's
        /// centre, negative y being up: -1 is the top of the head. There is no default branch, so a
        /// value without a case leaves the head bare.
        /// </summary>
        private void Headgear()
        {
            var h = Head;
            var hr = _headR;
            switch (look.Headgear)
            {
                case HeroHeadgear.LeafHat:
                    // The brim's corner radius is half its height, which gives round ends. It
                    // spans -0.85 to -0.59, and the dome's flat base at -0.7 falls inside it.
                    r.FillRect(new RectF(h.X - hr * 1.35f, h.Y - hr * 0.85f, hr * 2.7f, hr * 0.26f), _p.Secondary, hr * 0.13f);
                    r.FillPolygon(_p.Secondary, Dome(h + P(0f, -hr * 0.7f), hr * 0.7f));
                    r.FillPolygon(_p.Accent, P(h.X + hr * 0.2f, h.Y - hr * 1.3f), P(h.X + hr * 0.9f, h.Y - hr * 1.8f), P(h.X + hr * 0.6f, h.Y - hr * 1.2f));
                    break;
                case HeroHeadgear.MinerHelmet:
                    // The dome is wider than the head and covers its upper part. The brim's lower
                    // edge at -0.06 radii stays just above the eyes; lowering it would hide them.
                    r.FillPolygon(_p.Secondary, Dome(h + P(0f, -hr * 0.15f), hr * 1.1f));
                    r.FillRect(new RectF(h.X - hr * 1.25f, h.Y - hr * 0.22f, hr * 2.5f, hr * 0.16f), Darken(_p.Secondary, 0.2f));
                    r.FillCircle(h + P(0f, -hr * 0.65f), hr * 0.28f, _p.Accent);
                    break;
                case HeroHeadgear.Topknot:
                    // The hair colour is fixed and does not follow the skin; the band below it
                    // does.
                    r.FillCircle(h + P(0f, -hr * 1.15f), hr * 0.38f, Color.Parse("#2B1B12"));
                    r.FillRect(new RectF(h.X - hr * 0.3f, h.Y - hr * 0.9f, hr * 0.6f, hr * 0.12f), _p.Secondary);
                    break;
                case HeroHeadgear.Turban:
                    r.FillRect(new RectF(h.X - hr * 1.08f, h.Y - hr * 1.12f, hr * 2.16f, hr * 0.85f), _p.Secondary, hr * 0.4f);
                    r.FillCircle(h + P(0f, -hr * 0.65f), hr * 0.16f, _p.Accent);
                    break;
                case HeroHeadgear.WizardHat:
                    r.FillPolygon(_p.Secondary, P(h.X - hr * 0.85f, h.Y - hr * 0.62f), P(h.X + hr * 0.85f, h.Y - hr * 0.62f), P(h.X + hr * 0.3f, h.Y - hr * 2.4f));
                    // The brim follows the cone because it hides the cone's base: it spans -0.72
                    // to -0.54 around the base line at -0.62.
                    r.FillRect(new RectF(h.X - hr * 1.4f, h.Y - hr * 0.72f, hr * 2.8f, hr * 0.18f), Darken(_p.Secondary, 0.15f), hr * 0.09f);
                    break;
                case HeroHeadgear.Ears:
                    foreach (var s in Sides)
                    {
                        r.FillCircle(h + P(s * hr * 0.82f, -hr * 0.82f), hr * 0.38f, _p.Primary);
                        r.FillCircle(h + P(s * hr * 0.82f, -hr * 0.82f), hr * 0.2f, _p.Accent);
                    }
                    // The muzzle covers the mouth that `HeadAndFace` drew, and the nose goes on
                    // top. A smaller muzzle would let the ends of the mouth show.
                    r.FillCircle(h + P(0f, hr * 0.45f), hr * 0.35f, _p.Secondary);
                    r.FillCircle(h + P(0f, hr * 0.35f), hr * 0.12f, Ink);
                    break;
                case HeroHeadgear.FlowerCrown:
                    // Four steps give five flowers, at -70, -35, 0, 35 and 70 degrees, so one sits
                    // at the very top.
                    foreach (var point in Arc(h, hr * 0.95f, -70f, 70f, 4))
                    {
                        r.FillCircle(point, hr * 0.2f, _p.Accent);
                        r.FillCircle(point, hr * 0.08f, Color.Parse("#FFF59D"));
                    }
                    break;
                case HeroHeadgear.Plume:
                    r.FillPolygon(_p.Accent, P(h.X - hr * 0.1f, h.Y - hr * 0.9f), P(h.X + hr * 0.2f, h.Y - hr * 2f), P(h.X + hr * 1.1f, h.Y - hr * 1.7f), P(h.X + hr * 0.35f, h.Y - hr * 0.85f));
                    break;
                case HeroHeadgear.Hood:
                    r.Line(_p.Secondary, hr * 0.3f, Arc(h, hr * 1.1f, -80f, 80f, 10));
                    break;
                case HeroHeadgear.Flames:
                    r.FillPolygon(_p.Primary, P(h.X - hr, h.Y - hr * 0.5f), P(h.X - hr * 0.6f, h.Y - hr * 1.9f), P(h.X - hr * 0.1f, h.Y - hr * 0.8f));
                    r.FillPolygon(_p.Primary, P(h.X + hr, h.Y - hr * 0.5f), P(h.X + hr * 0.6f, h.Y - hr * 1.9f), P(h.X + hr * 0.1f, h.Y - hr * 0.8f));
                    // The middle flame is drawn last and stands in front of the two side flames,
                    // whose inner corners it overlaps.
                    r.FillPolygon(_p.Accent, P(h.X - hr * 0.5f, h.Y - hr * 0.7f), P(h.X, h.Y - hr * 2.4f), P(h.X + hr * 0.5f, h.Y - hr * 0.7f));
                    break;
                case HeroHeadgear.Goggles:
                    // Strap and lenses sit on the forehead: the lenses end 0.1 radii above the
                    // head's centre, clear of the eyes.
                    r.FillRect(new RectF(h.X - hr, h.Y - hr * 0.5f, hr * 2f, hr * 0.22f), Ink);
                    foreach (var s in Sides)
                    {
                        r.FillCircle(h + P(s * hr * 0.42f, -hr * 0.4f), hr * 0.3f, _p.Secondary);
                        r.FillCircle(h + P(s * hr * 0.42f, -hr * 0.4f), hr * 0.2f, _p.Accent);
                    }
                    break;
                case HeroHeadgear.Halo:
                    // A corner radius of half the height turns the rectangle into a flat ring. Its
                    // lower side is 1.15 radii up, so it floats above the head.
                    r.StrokeRect(new RectF(h.X - hr * 0.95f, h.Y - hr * 1.55f, hr * 1.9f, hr * 0.4f), _p.Accent, 0.022f, hr * 0.2f);
                    break;
                case HeroHeadgear.Fin:
                    r.FillPolygon(_p.Secondary, P(h.X - hr * 0.5f, h.Y - hr * 0.85f), P(h.X + hr * 0.1f, h.Y - hr * 2f), P(h.X + hr * 0.6f, h.Y - hr * 0.8f));
                    break;
                case HeroHeadgear.Antlers:
                    foreach (var s in Sides)
                    {
                        // Multiplying the x offsets by the side mirrors the antler. The second
                        // line starts at (0.25, -0.55) from the root, exactly halfway to the tip,
                        // so the branch stays attached to the beam.
                        var root = h + P(s * hr * 0.5f, -hr * 0.8f);
                        var tip = root + P(s * hr * 0.5f, -hr * 1.1f);
                        r.Line(_p.Secondary, 0.022f, root, tip, tip + P(s * hr * 0.5f, -hr * 0.2f));
                        r.Line(_p.Secondary, 0.018f, root + P(s * hr * 0.25f, -hr * 0.55f), root + P(s * hr * 0.85f, -hr * 0.6f));
                        r.FillCircle(tip, hr * 0.2f, _p.Accent);
                    }
                    break;
            }
        }

        /// <summary>
        /// Painted before the body, which hides the inner part of most items. Positions that use
        /// the shoulder width move outward with broader builds; a value without a case draws
        /// nothing.
        /// </summary>
        private void Back()
        {
            var w = Shoulders;
            switch (look.Back)
            {
                case HeroBackItem.Spikes:
                    for (var i = 0; i < 5; i++)
                    {
                        // Five spikes run from shoulder to shoulder; a width of 0.46 puts them at
                        // 0.27, 0.385, 0.5, 0.615 and 0.73. Tips lean outward by 30% of the
                        // distance from the middle, so the first ends near 0.2, and the odd ones
                        // rise 0.05 higher.
                        var x = 0.5f - w * 0.5f + i * w / 4f;
                        r.FillPolygon(_p.Accent, P(x - 0.05f, 0.7f), P(x + (x - 0.5f) * 0.3f, 0.5f - (i % 2) * 0.05f), P(x + 0.05f, 0.7f));
                    }
                    break;
                case HeroBackItem.Boiler:
                    r.FillRect(new RectF(0.5f + w * 0.3f, 0.5f, 0.16f, 0.3f), _p.Secondary, 0.05f);
                    // The chimney reaches down to 0.52, into the tank that starts at 0.5, so no
                    // gap opens between them.
                    r.FillRect(new RectF(0.5f + w * 0.38f, 0.4f, 0.05f, 0.12f), Ink);
                    break;
                case HeroBackItem.Leaves:
                    r.FillCircle(P(0.5f - w * 0.45f, 0.62f), 0.1f, _p.Accent);
                    r.FillCircle(P(0.5f + w * 0.45f, 0.62f), 0.1f, _p.Accent);
                    break;
                case HeroBackItem.Scarf:
                    r.FillPolygon(_p.Accent, P(0.45f, 0.6f), P(0.2f, 0.72f), P(0.14f, 0.66f), P(0.4f, 0.56f));
                    break;
                case HeroBackItem.Satchel:
                    r.FillRect(new RectF(0.5f - w * 0.5f - 0.06f, 0.8f, 0.14f, 0.14f), _p.Secondary, 0.03f);
                    break;
            }
        }

        /// <summary>
        /// Weapons stand at fixed places whatever the build, mostly along the right side, and cover
        /// body and headgear. A value without a case leaves the hero unarmed.
        /// </summary>
        private void Weapon()
        {
            // These two colours stay the same in any skin; parts in palette colours change with
            // it.
            var metal = Color.Parse("#90A4AE");
            var wood = Color.Parse("#6B4A2F");
            switch (look.Weapon)
            {
                case HeroWeapon.Rifle:
                    r.Line(metal, 0.05f, P(0.6f, 0.98f), P(0.95f, 0.5f));
                    r.Line(wood, 0.08f, P(0.55f, 1.02f), P(0.66f, 0.88f));
                    r.FillCircle(P(0.95f, 0.5f), 0.035f, _p.Accent);
                    break;
                case HeroWeapon.Gauntlets:
                    foreach (var s in Sides)
                    {
                        r.FillCircle(P(0.5f + s * 0.33f, 0.88f), 0.13f, _p.Primary);
                        r.FillRect(new RectF(0.5f + s * 0.33f - 0.09f, 0.8f, 0.18f, 0.05f), _p.Accent, 0.02f);
                    }
                    break;
                case HeroWeapon.BellStaff:
                    r.Line(wood, 0.035f, P(0.84f, 1f), P(0.84f, 0.3f));
                    r.FillPolygon(_p.Accent, P(0.79f, 0.26f), P(0.89f, 0.26f), P(0.95f, 0.42f), P(0.73f, 0.42f));
                    r.FillCircle(P(0.84f, 0.26f), 0.05f, _p.Accent);
                    r.FillCircle(P(0.84f, 0.44f), 0.022f, _p.Secondary);
                    break;
                case HeroWeapon.TwinSwords:
                    // The second sword is the first with x replaced by 1 - x: 0.62 becomes 0.38
                    // and 0.95 becomes 0.05. Change both halves together, the guards included.
                    r.Line(_p.Accent, 0.035f, P(0.62f, 0.98f), P(0.95f, 0.45f));
                    r.Line(_p.Accent, 0.035f, P(0.38f, 0.98f), P(0.05f, 0.45f));
                    r.Line(_p.Secondary, 0.03f, P(0.6f, 0.86f), P(0.74f, 0.94f));
                    r.Line(_p.Secondary, 0.03f, P(0.4f, 0.86f), P(0.26f, 0.94f));
                    break;
                case HeroWeapon.CrystalStaff:
                    r.Line(_p.Secondary, 0.035f, P(0.84f, 1f), P(0.84f, 0.36f));
                    // The translucent disc goes under the crystal as a glow. The crystal's lower
                    // tip at 0.4 overlaps the pole's end at 0.36 and so holds them together.
                    r.FillCircle(P(0.84f, 0.28f), 0.1f, _p.Accent.WithAlpha(0.35f));
                    r.FillPolygon(_p.Accent, P(0.84f, 0.16f), P(0.9f, 0.28f), P(0.84f, 0.4f), P(0.78f, 0.28f));
                    break;
                case HeroWeapon.Claws:
                    foreach (var s in Sides)
                    {
                        for (var i = 0; i < 3; i++)
                        {
                            // The three claws of a hand step outward by 0.05 and their tips lean
                            // out another 0.06. On the left they start at 0.2, 0.15 and 0.1, the
                            // last tip reaching 0.04, still inside the picture.
                            var x = 0.5f + s * (0.3f + i * 0.05f);
                            r.Line(_p.Accent, 0.022f, P(x, 0.98f), P(x + s * 0.06f, 0.78f));
                        }
                    }
                    break;
                case HeroWeapon.LeafStaff:
                    r.Line(_p.Secondary, 0.035f, P(0.84f, 1f), P(0.84f, 0.34f));
                    r.FillPolygon(_p.Primary, P(0.84f, 0.34f), P(0.72f, 0.22f), P(0.8f, 0.3f));
                    r.FillPolygon(_p.Primary, P(0.84f, 0.34f), P(0.96f, 0.22f), P(0.88f, 0.3f));
                    r.FillCircle(P(0.84f, 0.3f), 0.045f, _p.Accent);
                    break;
                case HeroWeapon.Knives:
                    foreach (var s in Sides)
                    {
                        r.FillPolygon(_p.Accent, P(0.5f + s * 0.3f, 0.96f), P(0.5f + s * 0.42f, 0.7f), P(0.5f + s * 0.36f, 0.97f));
                    }
                    break;
                case HeroWeapon.Scythe:
                    r.Line(_p.Secondary, 0.035f, P(0.86f, 1f), P(0.86f, 0.18f));
                    // The blade sweeps left from the pole across the space above the head, passing
                    // in front of tall headgear.
                    r.FillPolygon(_p.Accent, P(0.86f, 0.18f), P(0.5f, 0.14f), P(0.3f, 0.3f), P(0.56f, 0.22f), P(0.86f, 0.26f));
                    break;
                case HeroWeapon.Flask:
                    r.FillCircle(P(0.84f, 0.86f), 0.1f, _p.Accent);
                    r.FillRect(new RectF(0.81f, 0.68f, 0.06f, 0.1f), _p.Secondary);
                    r.FillCircle(P(0.81f, 0.83f), 0.025f, Color.White.WithAlpha(0.8f));
                    break;
                case HeroWeapon.Wrench:
                    r.Line(_p.Secondary, 0.05f, P(0.7f, 1f), P(0.88f, 0.5f));
                    r.Ring(P(0.89f, 0.45f), 0.07f, 0.04f, _p.Secondary, 200f, 280f);
                    break;
                case HeroWeapon.StarNeedle:
                    r.Line(_p.Secondary, 0.025f, P(0.6f, 0.98f), P(0.9f, 0.32f));
                    r.FillPolygon(_p.Accent, Star(P(0.9f, 0.3f), 0.09f, 0.04f));
                    break;
                case HeroWeapon.WaterOrb:
                    r.FillCircle(P(0.84f, 0.7f), 0.12f, _p.Accent.WithAlpha(0.85f));
                    r.Ring(P(0.84f, 0.7f), 0.15f, 0.015f, _p.Secondary);
                    r.FillCircle(P(0.8f, 0.66f), 0.03f, Color.White.WithAlpha(0.8f));
                    break;
                case HeroWeapon.Anchor:
                    r.Line(metal, 0.04f, P(0.84f, 0.96f), P(0.84f, 0.58f));
                    r.Ring(P(0.84f, 0.54f), 0.045f, 0.02f, metal);
                    r.Line(metal, 0.03f, P(0.77f, 0.64f), P(0.91f, 0.64f));
                    // The arms share the point (0.84, 0.96) with the lower end of the shank; move
                    // the two lines together.
                    r.Line(metal, 0.035f, P(0.74f, 0.86f), P(0.84f, 0.96f), P(0.94f, 0.86f));
                    break;
            }
        }

        /// <summary>
        /// Factors for the left and right side, multiplied into x offsets to draw mirrored pairs.
        /// The array is shared by all figures, so treat its values as constants.
        /// </summary>
        private static readonly float[] Sides = [-1f, 1f];
    }
}
