/*
 * Builds the game's screens from code, with shared colours and anchor points. Node and Fill make
 * the bare rects, one placed at an anchor and one stretched over its parent; Veil, Card, Label and
 * Button add images and text on top of those. View makes the root they hang from: a holder with
 * the view component and a child with the canvas. The builders keep no state and return what they
 * made, so a caller can adjust it further, as the gallery does with its title's shadow.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Color = Engine.Color;

namespace Brennix.Vantrel
{
    /// <summary>
    /// The game's look for screens, in one place: a palette, and builders for views, panels,
    /// labels and buttons. Positions are in the canvas's 1920 × 1080 reference space, y up.
    /// </summary>
    public static class Ui
    {
        public static readonly Color Ink = Color.Hex("#2B2350");
        public static readonly Color Cream = Color.Hex("#FFF8EC");
        public static readonly Color Panel = Color.Hex("#FFFFFF");
        public static readonly Color PanelEdge = Color.Hex("#E6DDF5");
        /// <summary>
        /// The alpha of 0.62 lets 38% of what lies beneath show through; Veil falls back to this
        /// colour.
        /// </summary>
        public static readonly Color Dim = new(0.08f, 0.05f, 0.18f, 0.62f);
        public static readonly Color Green = Color.Hex("#3DDC84");
        public static readonly Color GreenDark = Color.Hex("#1FA463");
        public static readonly Color Orange = Color.Hex("#FFA62B");
        public static readonly Color OrangeDark = Color.Hex("#E07B00");
        public static readonly Color Blue = Color.Hex("#4FA3FF");
        public static readonly Color BlueDark = Color.Hex("#2A6FDB");
        public static readonly Color Pink = Color.Hex("#FF5E8A");
        public static readonly Color PinkDark = Color.Hex("#D6336C");
        public static readonly Color Purple = Color.Hex("#8E6BFF");
        public static readonly Color PurpleDark = Color.Hex("#5B3FD1");
        public static readonly Color Gold = Color.Hex("#FFD23F");

        /// <summary>
        /// Anchors are fractions of the parent, with y up: (0.5, 1) is the middle of the top edge.
        /// Offsets from a top anchor are therefore negative to move down into the parent.
        /// </summary>
        public static readonly Vector2 Center = new(0.5f, 0.5f);
        public static readonly Vector2 Top = new(0.5f, 1f);
        public static readonly Vector2 Bottom = new(0.5f, 0f);
        public static readonly Vector2 TopLeft = new(0f, 1f);
        public static readonly Vector2 TopRight = new(1f, 1f);
        public static readonly Vector2 BottomLeft = new(0f, 0f);
        public static readonly Vector2 BottomRight = new(1f, 0f);

        /// <summary>A view object (stays active) with its canvas child (switched on while it shows).</summary>
        public static (T View, GameObject Canvas) View<T>(string name, int sortingOrder, ViewName screen = ViewName.None) where T : View, new()
        {
            // The view component sits on the holder and not on the canvas object, so switching the
            // canvas off leaves the view itself active.
            var holder = new GameObject(name);
            var canvasGo = new GameObject(name + " Canvas", holder.transform);
            var canvas = canvasGo.AddComponent<Canvas>();
            canvas.sortingOrder = sortingOrder;
            var group = canvasGo.AddComponent<CanvasGroup>();
            var view = holder.AddComponent<T>();
            // These are filled in only after AddComponent has returned, so the constructor of T
            // can't use them.
            view.canvasGameObject = canvasGo;
            view.viewCamera = canvas;
            view.viewCanvasGroup = group;
            view.CurrentScreen = screen;
            return (view, canvasGo);
        }

        /// <summary>Keeps a reference area of the screen whole in any window: where the usual scale would
        /// make it wider or taller than the window, the screen's canvas shrinks until it fits.</summary>
        public static void KeepWhole(GameObject canvas, Vector2 area) => canvas.GetComponent<Canvas>()!.fitSize = area;

        /// <summary>The ways a screen can be laid out, the one that shows it biggest taken (see <see cref="ScreenArrangement"/>).</summary>
        public static ScreenArrangement Arrangement(GameObject canvas)
        {
            // The object passed in must already carry a Canvas, as the one returned by View does.
            // The caller adds the layouts to the component it gets back.
            var ways = canvas.AddComponent<ScreenArrangement>();
            ways.canvas = canvas.GetComponent<Canvas>()!;
            return ways;
        }

        /// <summary>A plain UI object with a rect.</summary>
        public static RectTransform Node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        {
            // The new object is parented before its rect is set, since anchor and position only
            // have meaning relative to a parent.
            var go = new GameObject(name, parent.transform);
            return go.AddComponent<RectTransform>().Set(anchor, anchor, position, size);
        }

        /// <summary>A node that covers its parent.</summary>
        public static RectTransform Fill(GameObject parent, string name, float inset = 0)
        {
            var go = new GameObject(name, parent.transform);
            return go.AddComponent<RectTransform>().Stretch(inset);
        }

        /// <summary>A dark veil over everything below, which also catches stray clicks.</summary>
        public static Image Veil(GameObject parent, Color? color = null)
        {
            // The colour is nullable because a default argument must be a compile-time constant,
            // which Dim is not; null picks the palette's value. Card and Label do the same.
            var img = Fill(parent, "Veil").gameObject.AddComponent<Image>();
            img.color = color ?? Dim;
            img.raycastTarget = true;
            return img;
        }

        /// <summary>A rounded card with a soft shadow and a light gradient.</summary>
        public static Image Card(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? top = null, Color? bottom = null, float radius = 48)
        {
            // Sizes the card through Node, then styles a single Image: gradient, outline and
            // shadow are all settings of that one component, so the card has no child objects
            // until the caller adds content.
            var img = Node(parent, name, anchor, position, size).gameObject.AddComponent<Image>();
            img.cornerRadius = radius;
            img.gradient = true;
            img.gradientTop = top ?? Panel;
            img.gradientBottom = bottom ?? Cream;
            img.outlineColor = PanelEdge;
            img.outlineWidth = 4;
            img.shadowColor = new Color(0.1f, 0.05f, 0.25f, 0.35f);
            // With y up, a negative offset drops the shadow below the card.
            img.shadowOffset = new Vector2(0, -14);
            img.shadowSoftness = 22;
            // The card takes the pointer itself, so a click on its empty area doesn't fall through
            // to a veil or button behind it.
            img.raycastTarget = true;
            return img;
        }

        /// <summary>
        /// Puts a Text on a node of the given size; the alignment places the words inside that box,
        /// so the box should leave room for the longest text it will show. The Text is returned so
        /// that callers can change it later, as the gallery does with its status line.
        /// </summary>
        public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
                                 float fontSize = 48, Color? color = null, bool bold = true, TextAnchor align = TextAnchor.MiddleCenter)
        {
            var label = Node(parent, name, anchor, position, size).gameObject.AddComponent<Text>();
            label.text = text;
            label.fontSize = fontSize;
            label.color = color ?? Ink;
            label.bold = bold;
            label.alignment = align;
            return label;
        }

        /// <summary>A big friendly button: a rounded face with a darker lip, an optional icon and caption.</summary>
        public static Button Button(GameObject parent, string name, Spot at, ButtonStyle style, string caption = "", Sprite? icon = null, Action? onClick = null)
        {
            // Stacks the button from back to front: lip, face, then gloss, icon and caption as
            // children of the face. The root object carries the hit area and the Button component.
            var size = at.Size;
            Color face = style.Face, lip = style.Lip;
            float fontSize = style.FontSize;
            var rt = Node(parent, name, at.Anchor, at.Position, size);
            // Taken from the shorter side, so wide and tall buttons round alike: 530 × 180 gives
            // 180 * 0.32 = 57.6.
            float radius = MathF.Min(size.X, size.Y) * 0.32f;

            var lipImg = Fill(rt.gameObject, "Lip").gameObject.AddComponent<Image>();
            lipImg.color = lip;
            lipImg.cornerRadius = radius;
            lipImg.shadowColor = new Color(0.1f, 0.05f, 0.25f, 0.3f);
            lipImg.shadowOffset = new Vector2(0, -10);
            lipImg.shadowSoftness = 16;
            // The lip, face, gloss and icon images ignore the pointer, which leaves the clicks to
            // the clear image on the root.
            lipImg.raycastTarget = false;

            var faceRt = Fill(rt.gameObject, "Face");
            // Replaces the full stretch from Fill: the face stops 12 units above the bottom, and
            // the lip shows in that strip.
            faceRt.Stretch(0, 0, 0, 12);
            var faceImg = faceRt.gameObject.AddComponent<Image>();
            faceImg.cornerRadius = radius;
            faceImg.gradient = true;
            faceImg.gradientTop = face.Shade(0.18f);
            faceImg.gradientBottom = face;
            faceImg.raycastTarget = false;

            // a soft gloss on the upper half
            var gloss = Fill(faceRt.gameObject, "Gloss");
            // These insets are measured from the face, which is already 12 units shorter than the
            // button.
            gloss.Stretch(radius * 0.35f, 6, radius * 0.35f, size.Y * 0.52f);
            var glossImg = gloss.gameObject.AddComponent<Image>();
            glossImg.color = new Color(1, 1, 1, 0.22f);
            // Repeats the insets above as a height: the button's height less the lip strip, the
            // top gap and the bottom inset. At 180 that is 180 - 12 - 6 - 93.6 = 68.4. Change it
            // together with the two Stretch calls.
            float glossHeight = size.Y - 12 - 6 - size.Y * 0.52f;
            // Keeps the radius just under half the gloss's height, so the corners fit: at 180
            // high, 34.56 is cut to 33.2. On buttons less than about 42 high the half-height term
            // goes negative, and Max holds the radius at 0.
            glossImg.cornerRadius = MathF.Max(0, MathF.Min(radius * 0.6f, glossHeight / 2 - 1));
            glossImg.raycastTarget = false;

            float textLeft = 0;
            if (icon != null)
            {
                // The icon leaves 40 units of the button's height free and stops growing at 110: a
                // height of 100 gives 60, a height of 180 gives 110.
                float s = MathF.Min(size.Y - 40, 110);
                bool iconOnly = string.IsNullOrEmpty(caption);
                // Alone, the icon sits in the middle of the face; beside a caption it is placed
                // from the left edge.
                var iconRt = Node(faceRt.gameObject, "Icon", iconOnly ? Center : new Vector2(0, 0.5f),
                                  iconOnly ? Vector2.Zero : new Vector2(s / 2 + 34, 0), new Vector2(s, s));
                var iconImg = iconRt.gameObject.AddComponent<Image>();
                iconImg.sprite = icon;
                iconImg.preserveAspect = true;
                iconImg.raycastTarget = false;
                // Moves the caption's left edge past the icon, so the text is centred in the
                // remaining width and not across the whole face. An icon of 110 gives 140.
                textLeft = iconOnly ? 0 : s + 30;
            }
            if (!string.IsNullOrEmpty(caption))
            {
                var textRt = Fill(faceRt.gameObject, "Caption");
                textRt.Stretch(textLeft, 0, 0, 0);
                var label = textRt.gameObject.AddComponent<Text>();
                label.text = caption;
                label.fontSize = fontSize;
                label.bold = true;
                label.color = Color.white;
                // Derived from the lip, so the caption's shadow matches whichever style is used.
                label.shadowColor = lip.Shade(-0.25f).WithAlpha(0.6f);
                label.shadowOffset = new Vector2(0, -4);
            }

            // the hit area is the whole button; its look reacts through the face's tint
            var hit = rt.gameObject.AddComponent<Image>();
            // Invisible, yet still a raycast target, so the lip strip and the rounded corners
            // respond as well.
            hit.color = Color.clear;
            hit.raycastTarget = true;
            var button = rt.gameObject.AddComponent<Button>();
            button.targetGraphic = faceImg;
            // With no handler given, the button still works and the caller can add a listener to
            // onClick later.
            if (onClick != null) button.onClick.AddListener(onClick);
            return button;
        }
    }
}
