using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.Art;
using Engine.UI;

namespace Brennix.Vantrel
{
    /// <summary>Builds the small dialogs every scene with screens carries: exit, message, loading, rate.</summary>
    public static class DialogScreens
    {
        // Dialogs sit above every screen; the loading overlay above the dialogs.
        public const int ExitOrder = 60;
        public const int MessageOrder = 70;
        public const int LoadingOrder = 80;
        public const int RateOrder = 65;

        public static BackKeyHandler BackKeys() => new GameObject("BackKeyHandler").AddComponent<BackKeyHandler>();

        public static ExitView Exit()
        {
            var (view, canvas) = Ui.View<ExitView>("ExitView", ExitOrder);
            Ui.Veil(canvas);
            // Sized to what it holds: the question in large type over the two answers.
            var box = Ui.Card(canvas, "Popup", Ui.Center, Vector2.Zero, new Vector2(860, 500));
            Ui.KeepWhole(canvas, new Vector2(980, 640));
            view.popup = box.gameObject;
            Ui.Label(box.gameObject, "Title", "Leaving so soon?", Ui.Top, new Vector2(0, -55), new Vector2(800, 100), 76);
            Ui.Label(box.gameObject, "Body", "Do you really want to quit Vantrel?", Ui.Top, new Vector2(0, -165), new Vector2(780, 80), 54, bold: false);
            var answers = Lane.Row(Ui.Bottom, new Vector2(-200, 60), 400);
            Ui.Button(box.gameObject, "No", answers.Next(new Vector2(330, 140)), ButtonStyle.Green, "No", onClick: view.OnNoButtonClick);
            Ui.Button(box.gameObject, "Yes", answers.Next(new Vector2(330, 140)), ButtonStyle.Pink, "Yes", onClick: view.OnYesButtonClick);
            return view;
        }

        public static MessageView Message()
        {
            var (view, canvas) = Ui.View<MessageView>("MessageView", MessageOrder);
            Ui.Veil(canvas);
            // The card is as tall as its message: a badge on its top edge, the message in large type, the button.
            var box = Ui.Card(canvas, "Popup", Ui.Center, Vector2.Zero, new Vector2(860, 430));
            Ui.KeepWhole(canvas, new Vector2(980, 640));
            view.popup = box.gameObject;
            var badge = Ui.Node(box.gameObject, "Badge", Ui.Top, new Vector2(0, 62), new Vector2(124, 124)).gameObject.AddComponent<Image>();
            badge.sprite = ArtLibrary.Shared.TryGet("button/" + CommonArt.IconKey(IconKind.Info), out var info) ? info : null;
            badge.raycastTarget = false;
            view.messageText = Ui.Label(box.gameObject, "Message", "", Ui.Top, new Vector2(0, -95), new Vector2(760, 80), 62);
            view.messageText.lineSpacing = 1.05f;
            var ok = Ui.Button(box.gameObject, "Button", new Spot(Ui.Bottom, new Vector2(0, 60), new Vector2(400, 140)), ButtonStyle.Blue, "OK", onClick: view.OnButtonClick);
            view.buttonText = ok.gameObject.GetComponentInChildren<Text>()!;
            var fit = box.gameObject.AddComponent<FitToText>();
            fit.card = box.rectTransform;
            fit.label = view.messageText;
            fit.lineHeight = 80;
            fit.fixedHeight = 95 + 55 + 140 + 60;
            return view;
        }

        public static LoadingView Loading()
        {
            var (view, canvas) = Ui.View<LoadingView>("LoadingView", LoadingOrder);
            Ui.Veil(canvas, new Engine.Color(0.06f, 0.03f, 0.16f, 0.7f));
            // A faint track that stays still, and a gold arc that turns over it. The arc is a picture:
            // a turned panel loses its rounding and outline, a turned picture keeps its shape.
            var spinner = Ui.Node(canvas, "Spinner", Ui.Center, new Vector2(0, 60), new Vector2(150, 150));
            var track = spinner.gameObject.AddComponent<Image>();
            track.color = Engine.Color.clear;
            track.outlineColor = new Engine.Color(1, 1, 1, 0.16f);
            track.outlineWidth = 14;
            track.cornerRadius = 75;
            track.raycastTarget = false;
            var arc = Ui.Fill(spinner.gameObject, "Arc").gameObject.AddComponent<Image>();
            arc.sprite = SpinnerSprite(160, 14f / 150f);
            arc.color = Ui.Gold;
            arc.raycastTarget = false;
            arc.gameObject.AddComponent<RotateAnimation>().delay = 1.2f;
            view.loadingText = Ui.Label(canvas, "Text", "", Ui.Center, new Vector2(0, -90), new Vector2(1200, 90), 56, Engine.Color.white);
            return view;
        }

        /// <summary>The rate pop-up: a card with five stars, a friendly line, Later and Rate.
        /// <paramref name="settings"/> gives the store page Rate opens.</summary>
        public static RateAppPopUpView RateApp(GameSettings settings)
        {
            var (view, canvas) = Ui.View<RateAppPopUpView>("RateAppPopUpView", RateOrder);
            view.gameSettings = settings;
            Ui.Veil(canvas);
            var box = Ui.Card(canvas, "Popup", Ui.Center, Vector2.Zero, new Vector2(1000, 720));
            Ui.KeepWhole(canvas, new Vector2(1080, 800));
            view.popup = box.gameObject;
            Ui.Label(box.gameObject, "Title", "Enjoying Vantrel?", Ui.Top, new Vector2(0, -50), new Vector2(900, 100), 72);

            var star = StarSprite(128);
            var row = Ui.Node(box.gameObject, "Stars", Ui.Center, new Vector2(0, 95), new Vector2(5 * 140, 130));
            for (int i = 0; i < 5; i++)
            {
                // anchored at the row's left edge, so the position is the star's left edge
                var slot = Ui.Node(row.gameObject, "Star " + (i + 1), new Vector2(0, 0.5f), new Vector2(8 + i * 140, 0), new Vector2(124, 124));
                var rim = slot.gameObject.AddComponent<Image>();
                rim.sprite = star;
                rim.color = Ui.OrangeDark;
                rim.raycastTarget = false;
                var face = Ui.Fill(slot.gameObject, "Face", 12).gameObject.AddComponent<Image>();
                face.sprite = star;
                face.color = Ui.Gold;
                face.raycastTarget = false;
            }
            // a gentle breathing of the stars while the pop-up shows
            var pulse = row.gameObject.AddComponent<ShakeEffect>();
            pulse.delay = 0.9f;
            pulse.offset = 0.93f;

            Ui.Label(box.gameObject, "Body", "Rate us on the store", Ui.Center, new Vector2(0, -35), new Vector2(900, 80), 58, bold: false);
            var answers = Lane.Row(Ui.Bottom, new Vector2(-220, 70), 440);
            Ui.Button(box.gameObject, "Later", answers.Next(new Vector2(380, 150)), ButtonStyle.Purple, "Later", onClick: view.OnLaterButtonClick);
            Ui.Button(box.gameObject, "Rate", answers.Next(new Vector2(380, 150)), ButtonStyle.Orange, "Rate", onClick: view.OnRateThisAppButtonClick);
            return view;
        }

        /// <summary>A white five-pointed star with soft edges (tinted where it is drawn).</summary>
        static Sprite StarSprite(int size)
        {
            Span<Vector2> pts = stackalloc Vector2[10];
            float c = size / 2f, outer = size * 0.49f, inner = outer * 0.45f;
            for (int k = 0; k < 10; k++)
            {
                float a = -MathF.PI / 2 + k * MathF.PI / 5;
                float r = k % 2 == 0 ? outer : inner;
                pts[k] = new Vector2(c + MathF.Cos(a) * r, c + MathF.Sin(a) * r + size * 0.04f);
            }
            var img = new PixelImage(size, size);
            const int ss = 4; // samples per side of a pixel
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < ss; sy++)
                for (int sx = 0; sx < ss; sx++)
                    if (Inside(pts, new Vector2(x + (sx + 0.5f) / ss, y + (sy + 0.5f) / ss))) hits++;
                int i = (y * size + x) * 4;
                img.Pixels[i] = img.Pixels[i + 1] = img.Pixels[i + 2] = 255;
                img.Pixels[i + 3] = (byte)(hits * 255 / (ss * ss));
            }
            var tex = new Texture("ui-star", img);
            return new Sprite("ui-star", tex, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100);
        }

        /// <summary>A white three-quarter ring that fades out towards its tail, with a round head at the
        /// right; turning it clockwise moves the head forward. <paramref name="thickness"/> is a fraction of the size.</summary>
        static Sprite SpinnerSprite(int size, float thickness)
        {
            var img = new PixelImage(size, size);
            float c = size / 2f, half = thickness * size / 2, mid = c - half - 1;
            const float sweep = 1.5f * MathF.PI;
            var head = new Vector2(c + mid, c);
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float ring = Math.Clamp(half + 0.5f - MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - mid), 0f, 1f);
                // y grows downwards, so the angle grows clockwise; the tail lies behind the head
                float behind = -MathF.Atan2(dy, dx);
                if (behind < 0) behind += 2 * MathF.PI;
                float fade = behind <= sweep ? 1f - behind / sweep : 0f;
                float a = ring * fade * fade;
                float cap = Math.Clamp(half + 0.5f - Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), head), 0f, 1f);
                a = MathF.Max(a, cap);
                int i = (y * size + x) * 4;
                img.Pixels[i] = img.Pixels[i + 1] = img.Pixels[i + 2] = 255;
                img.Pixels[i + 3] = (byte)(a * 255);
            }
            var tex = new Texture("ui-spinner", img);
            return new Sprite("ui-spinner", tex, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100);
        }

        // Even-odd test against the polygon's edges.
        static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
        {
            bool inside = false;
            for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            {
                var a = poly[i]; var b = poly[j];
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside;
        }
    }
}
