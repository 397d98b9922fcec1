/*
 * Exercises the sticker popup from a list cell through placing, dropping and applying stickers to
 * restoring and saving them, and also the bounds that progress data puts on a sticker list. Most
 * scene tests create a host, then a Panel, which registers sticker templates in the catalogue and
 * wires a StickerPanelController to a StickersPatternLayer. A template is loaded by stepping host
 * frames, copied into an editable sticker under the finger, and moved into the layer when the
 * stickers are applied. Restoring goes the other way, from StickersData records to objects under
 * the layer's anchor. The remaining tests work on the progress JSON without a panel.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Content;
using Corvane.UI;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Showcase;

public class StickersTests
{
    // A screen-space popup part: a drop zone of 400 × 400 centred at (500, 500), the stickers layer over it, the
    // editable stickers' parent and sticker templates "a", "b" and "c" (one frame to load each).
    private sealed class Panel
    {
        /// <summary>
        /// Only the names passed here get a catalogue entry, so a test can ask for any other name
        /// to provoke a failed load.
        /// </summary>
        public Panel(params string[] templates)
        {
            // No canvas: world points are the screen points a screen-space canvas would give.
            var canvas = new SceneObject("Popup");
            RectTransform.Of(canvas).SizeDelta = new Vector2(1000, 1000);
            var zone = new SceneObject("Zone", canvas);
            Zone = RectTransform.Of(zone);
            Zone.SizeDelta = new Vector2(400, 400);
            // The world position is set after parenting, so the zone spans 300 to 700 on both axes
            // wherever the canvas stands. The drop cases are measured against these edges.
            zone.Transform.Position = new Vector3(500, 500, 0);
            var layerObject = new SceneObject("Layer", zone);
            // The anchor stands at the zone's centre, so saved positions are offsets from (500,
            // 500): a sticker at (450, 520) is saved as (-50, 20).
            Anchor = new SceneObject("Anchor", layerObject);
            RectTransform.Of(Anchor);
            Layer = layerObject.AddComponent<StickersPatternLayer>(l => l._stickersAnchor = Anchor);
            DragParent = new SceneObject("Drag", canvas);
            var loaded = new SceneObject("Loaded", canvas);
            foreach (var name in templates)
                Addressables.Catalog.RegisterTemplate(StickerPanelController.AddressOf("S", name), p =>
                {
                    // Counted inside the factory, which runs when the catalogue makes a template
                    // and not when it is registered. Taking a cached template again leaves the
                    // count as it is.
                    TemplateLoads++;
                    var obj = new SceneObject(name, p);
                    RectTransform.Of(obj).SizeDelta = new Vector2(50, 50);
                    obj.AddComponent<RawImage>();
                    obj.AddComponent<StickerObject>();
                    return obj;
                });
            Analytics = new AnalyticsRecorder();
            // Bound before the controller is created, so the recorder is in place whenever the
            // controller looks the service up.
            ServiceLocator.Bind<Corvane.Analytics.IAnalyticsManager>(Analytics);
            Controller = new SceneObject("Stickers", canvas).AddComponent<StickerPanelController>(c =>
            {
                c.PatternLayer = Layer;
                c._stikersFolder = "S";
                c._stickerDragObjectsParent = DragParent;
                c._loadedStickerParent = loaded;
                c._stikerDragPrefab = DragPrefab();
                c._stikerDropZone = Zone;
            });
            // Init comes last because the layer, the parents, the prefab and the drop zone must
            // all be wired by then.
            Controller.Init(null);
        }

        public RectTransform Zone { get; }

        public SceneObject Anchor { get; }

        public StickersPatternLayer Layer { get; }

        public SceneObject DragParent { get; }

        public StickerPanelController Controller { get; }

        public AnalyticsRecorder Analytics { get; }

        /// <summary>How many times a template was made from the catalogue.</summary>
        public int TemplateLoads { get; private set; }

        // An editable sticker with a frame of 100 × 100 and its handle on the upper right corner.
        private static StickerDragObject DragPrefab()
        {
            // The prefab is kept under the template holder and not under the popup canvas, so it
            // is not one of the popup's own stickers.
            var root = new SceneObject("DragSticker", Templates.Holder);
            RectTransform.Of(root);
            var content = new SceneObject("Content", root);
            RectTransform.Of(content);
            var border = new SceneObject("Border", root);
            var borderRect = RectTransform.Of(border);
            var group = border.AddComponent<CanvasGroup>();
            var handle = new SceneObject("Handle", border);
            // Both anchors at (1, 1) pin the handle to the border's upper right corner. For a 100
            // × 100 border that is 50 right of and 50 above the centre.
            var h = RectTransform.Of(handle);
            (h.AnchorMin, h.AnchorMax) = (Vector2.One, Vector2.One);
            handle.AddComponent<EventTrigger>();
            var drag = root.AddComponent<UIDragDropScript>(d => d.TriggerObject = content);
            // The content is what gets scaled and turned, while the border carries the handle. The
            // scale limits of 0.5 and 2 leave room for the factor of 1.5 that the applying test
            // uses.
            var resize = root.AddComponent<UIRotateScaleScript>(s =>
            {
                (s.TargteObject, s._border, s._canvas, s.TriggerObjects, s.MinScale, s.MaxScale) = (content, borderRect, group, [handle], 0.5f, 2f);
            });
            return root.AddComponent<StickerDragObject>(s => (s._content, s._drag, s._resize) = (content, drag, resize));
        }

        public IStickerObject Load(GameHost host, string name)
        {
            var task = Controller.GetLoadedSticker(name);
            // Loading needs host frames, so the task is stepped to its end before Result is read.
            // Reading it earlier would block the very thread that has to do the stepping.
            host.StepUntil(() => task.IsCompleted, 10);
            return task.Result!;
        }

        /// <summary>A sticker made from a list picture standing at a point, left by the finger where it was made.</summary>
        public StickerDragObject Place(GameHost host, string name, Vector2 at)
        {
            var template = Load(host, name);
            // Template and finger share one point, so the new sticker has no offset from the
            // finger and stands exactly at the requested position.
            template.Transform.Position = new Vector3(at, 0);
            var finger = new PointerEventData(0) { Position = at };
            Controller.MakeNewStickerDragObject(finger, template, new Vector2(100, 100));
            // A sticker dropped outside stays in DragStickers as an inactive object, so inactive
            // ones are passed over. Last throws when no active sticker is left.
            return Controller.DragStickers.Last(s => s.SceneObject.ActiveSelf);
        }

        public void Drop(StickerDragObject sticker) => Controller.OnDropStickerDropObject(sticker);
    }

    /// <summary>
    /// The picture is twice as wide as high. With a locked width it is scaled by 150 / 40 = 3.75 to
    /// 150 × 75, and 1.5 times that is 225 × 112.5. Otherwise it is scaled by 150 / 20 = 7.5 to 300
    /// × 150, which may exceed the content's width.
    /// </summary>
    [Theory]
    // A 40 × 20 picture in a cell whose content is 150 high: a locked width fits its larger side and hands it out
    // at half as large again; otherwise its height fits and it is handed out at that size.
    [InlineData(true, 150, 75, 225, 112.5f)]
    [InlineData(false, 300, 150, 300, 150)]
    public void AListCellFitsItsPictureAndHandsItOutAtItsDragOutSize(bool lockedWidth, float w, float h, float outW, float outH)
    {
        using var host = new GameHost();
        var cell = new SceneObject("Cell");
        var content = new SceneObject("Content", cell);
        var contentRect = RectTransform.Of(content);
        contentRect.SizeDelta = new Vector2(150, 150);
        var item = cell.AddComponent<StickerViewItem>(v => (v._item, v._content, v._lockedWidth) = (RectTransform.Of(cell), contentRect, lockedWidth));
        var picture = new SceneObject("a");
        RectTransform.Of(picture).SizeDelta = new Vector2(40, 20);
        var sticker = picture.AddComponent<StickerObject>();

        item.UpdateSticker(sticker);

        // Two sizes are compared: the one the picture gets inside the cell and the one the cell
        // reports for dragging out.
        Assert.Equal((new Vector2(w, h), new Vector2(outW, outH)), (sticker.Size, item.StickerSize));
        Assert.True(item.Loaded);
    }

    /// <summary>
    /// In the two cases that disappear, the handle is at (150, 550) and (550, 950), outside the
    /// zone's span of 300 to 700 like the centre itself.
    /// </summary>
    [Theory]
    // Where the sticker's centre ends up → whether it stays. The handle sits 50 up and right of the centre.
    [InlineData(500, 500, true)] // inside
    [InlineData(260, 500, true)] // its handle (310, 550) is inside the zone
    [InlineData(230, 240, true)] // no handle inside, but the zone's corner (300, 300) is within its reach (70.7)
    [InlineData(100, 500, false)] // far to the left
    [InlineData(500, 900, false)] // far above
    public void AStickerDroppedOutsideThePatternDisappearsAndIsReusedNextTime(float x, float y, bool stays)
    {
        using var host = new GameHost();
        var panel = new Panel("a");
        var sticker = panel.Place(host, "a", new Vector2(x, y));
        Assert.Equal(new Vector3(x, y, 0), sticker.Transform.Position);

        panel.Drop(sticker);

        Assert.Equal(stays, sticker.SceneObject.ActiveSelf);
        var next = panel.Place(host, "a", new Vector2(500, 500));
        // A sticker that stayed keeps its entry, so the next one is a second object. One that
        // disappeared is handed out again, so the list still holds a single entry and both
        // references are the same.
        Assert.Equal(stays ? 2 : 1, panel.Controller.DragStickers.Count);
        Assert.Equal(stays, !ReferenceEquals(sticker, next));
        // The order id is 2 in both cases: a reused sticker takes the next number and does not
        // keep the 1 of its first placing.
        Assert.Equal(stays ? 2 : 2, next.OrderId);
    }

    [Fact]
    public void PlacingHandsTheRunningDragToTheNewSticker()
    {
        using var host = new GameHost();
        var panel = new Panel("a");
        var template = panel.Load(host, "a");
        // The sticker starts 150 below the finger, so the test can tell whether that offset is
        // kept. With both at one point, a sticker that jumped to the finger would go unnoticed.
        template.Transform.Position = new Vector3(500, 100, 0);
        var finger = new PointerEventData(0) { Position = new Vector2(500, 250) };

        panel.Controller.MakeNewStickerDragObject(finger, template, new Vector2(80, 80));

        var sticker = panel.Controller.DragStickers[0];
        // The pointer's drag target is now the new sticker, so the gesture that began on the list
        // picture carries on without a second press.
        Assert.Same(sticker.DragObject, finger.PointerDrag);
        // The finger goes on moving it, keeping the sticker where it was under the finger.
        sticker._drag!.OnDrag(new PointerEventData(0) { Position = new Vector2(520, 400) });
        // The finger moved by (20, 150), from (500, 250) to (520, 400), and the sticker by the
        // same amount, from (500, 100) to (520, 250).
        Assert.Equal(new Vector3(520, 250, 0), sticker.Transform.Position);
        Assert.Equal(new Vector2(80, 80), sticker.StickerIcon!.Size);
        // The new sticker is the last child of its parent, which draws it above its siblings.
        Assert.Equal(sticker.SceneObject.Parent!.Children.Count - 1, sticker.SceneObject.SiblingIndex);
    }

    [Fact]
    public void ApplyingMovesThePlacedStickersIntoTheLayerByOrderAndReportsThem()
    {
        using var host = new GameHost();
        var panel = new Panel("a", "b");
        // "b" is placed before "a", so the expected order of "b", "a" can come only from the
        // placing, not from the names or the order of registration.
        var first = panel.Place(host, "b", new Vector2(450, 520));
        var second = panel.Place(host, "a", new Vector2(560, 430));
        // The new size is given as a multiple of the border's current range, so 1.5 times the
        // range has to come out as a scale of 1.5.
        second._resize!.ChangeSize(second._resize.BorderRange * 1.5f);
        second._resize.ChangeAngle(new Vector3(0, 0, 30));

        panel.Controller.ApplyStickersToPattern();

        // The keys are the order ids of the two stickers, which start at 1 on an empty layer.
        Assert.Equal([1, 2], panel.Layer.StickersKeys);
        Assert.Same(panel.Anchor, first.SceneObject.Parent);
        // Moving under the anchor changes the parent but must keep the world position, or the
        // sticker would jump on the pattern.
        Assert.Equal(new Vector3(450, 520, 0), first.Transform.Position);
        Assert.Empty(panel.Controller.LoadedStickers);
        Assert.False(second._resize.PointerVisible);
        Assert.Equal("cv_use_stickers 2", panel.Analytics.Events[^1]);
        var data = panel.Layer.GetStickersData()!;
        Assert.Equal(["b", "a"], data.Select(d => d.Name));
        Assert.Equal(new Vector3(-50, 20, 0), data[0].Position);
        // (560, 430) less the anchor's (500, 500) gives (60, -70).
        Assert.Equal(new Vector3(60, -70, 0), data[1].Position);
        Assert.Equal(1.5f, data[1].Scale.X, 3);
        Assert.Equal(30, data[1].Rotate.Z, 3);
        // Resizing is stored in the scale alone: the size is still the 100 × 100 the sticker was
        // placed with. Storing it in both would enlarge the sticker twice on restoring.
        Assert.Equal(new Vector2(100, 100), data[1].Size);
    }

    [Fact]
    public void ApplyingWithNoPlacedStickerReportsNothingAndSavesNothing()
    {
        using var host = new GameHost();
        var panel = new Panel("a");
        // At (50, 50) the handle is at (100, 100), far from the zone's corner at (300, 300), so
        // the drop hides the sticker. Its object is still in DragStickers, and applying has to
        // pass over it.
        var dropped = panel.Place(host, "a", new Vector2(50, 50));
        panel.Drop(dropped);

        panel.Controller.ApplyStickersToPattern();

        Assert.Equal(0, panel.Layer.StickersCount);
        // With nothing on the layer the data is null and not an empty list, so callers must allow
        // for null.
        Assert.Null(panel.Layer.GetStickersData());
        Assert.DoesNotContain(panel.Analytics.Events, e => e.StartsWith("cv_use_stickers", StringComparison.Ordinal));
    }

    [Fact]
    public void RestoringSkipsATemplateThatFailsButKeepsTheOthersUnderTheirListPositions()
    {
        using var host = new GameHost();
        var log = host.Logs;
        var panel = new Panel("a", "c");
        // "missing" has no catalogue entry and appears twice, at positions 1 and 3. The sibling
        // indices run against the list order: "a" comes first but has index 2, "c" comes later
        // with index 0.
        List<StickersData> saved =
        [
            new("a", 2, new Vector2(40, 40), new Vector3(10, 20, 0), new Vector3(1.5f, 1.5f, 1), new Vector3(0, 0, 45)),
            new("missing", 0, Vector2.One, Vector3.Zero, Vector3.One, Vector3.One),
            new("c", 0, new Vector2(60, 30), new Vector3(-30, 0, 0), Vector3.One, Vector3.Zero),
            new("missing", 1, Vector2.One, Vector3.Zero, Vector3.One, Vector3.One),
        ];

        var restore = panel.Controller.LoadStickers(saved);
        host.StepUntil(() => restore.IsCompleted, 20);

        // Keys are positions in the saved list, so the failed entry at 1 leaves a gap and "c"
        // keeps key 2.
        Assert.Equal([0, 2], panel.Layer.StickersKeys);
        // Two records name the missing template, yet the message is expected once.
        Assert.Single(log.Entries, e => e.Message == "StickerPanel: Can't load Stiker from missing");
        var a = panel.Layer.GetSticker(0)!;
        Assert.Equal((new Vector3(10, 20, 0), new Vector3(1.5f, 1.5f, 1)), (a.Transform.LocalPosition, a.Transform.LocalScale));
        Assert.Equal(45, Rotations.ToEuler(a.Transform.Rotation).Z, 3);
        Assert.Equal(new Vector2(40, 40), a.GetComponent<StickerObject>()!.Size);
        // The saved drawing order: "a" above "c".
        Assert.True(a.SiblingIndex > panel.Layer.GetSticker(2)!.SiblingIndex);
    }

    [Fact]
    public async Task TwoLoadsOfOneTemplateAtOnceKeepOneCachedInstance()
    {
        using var host = new GameHost();
        var panel = new Panel("a");

        var one = panel.Controller.GetLoadedSticker("a");
        // The second request is made before any frame has run, so the first cannot have filled the
        // cache yet.
        var two = panel.Controller.GetLoadedSticker("a");
        host.StepUntil(() => one.IsCompleted && two.IsCompleted, 10);
        host.Step();

        Assert.Same(await one, await two);
        Assert.Single(panel.Controller.LoadedStickers);
        // The search includes inactive objects, so a hidden duplicate left under "Loaded" would
        // also fail the test.
        Assert.Single(SceneManager.FindAll<StickerObject>(includeInactive: true), s => s.SceneObject.Parent?.Name == "Loaded");
    }

    [Fact]
    public void ThePopInShowsEachStickerAfterTheDelayAndEndsOneDelayAfterTheLast()
    {
        using var host = new GameHost();
        var panel = new Panel("a");
        var template = panel.Load(host, "a");
        for (var i = 0; i < 3; i++)
            panel.Layer.AddStikersObject(i, template, new StickersData { Name = "a" });
        // Holds the time at which each sticker was first seen active, in the order in which they
        // appeared.
        var shown = new List<double>();
        double? end = null;

        panel.Layer.PlayAnimation(0.25f, () => end = host.Clock.GameTime);
        var start = host.Clock.GameTime;
        // The limit of 80 frames of 0.0625 is 5 seconds of game time, so a callback that never
        // comes ends the loop instead of hanging the test.
        for (var frame = 0; frame < 80 && end is null; frame++)
        {
            var visible = panel.Layer.StickersKeys.Count(k => panel.Layer.GetSticker(k)!.ActiveSelf);
            // Adds one entry for each newly visible sticker, so two that appear in the same frame
            // are recorded with equal times and not lost.
            while (shown.Count < visible)
                shown.Add(Math.Round(host.Clock.GameTime - start, 4));
            // 0.0625 is a quarter of the 0.25 delay and exact in binary, so each delay ends on a
            // frame and the times carry no rounding drift.
            host.Step(0.0625f);
        }

        Assert.Equal([0.0, 0.25, 0.5], shown);
        // The callback comes 1.0 after the start, which is 0.5 after the third sticker appeared.
        Assert.Equal(1.0, Math.Round(end!.Value - start, 4));
    }

    [Fact]
    public void ALayerHoldingRestoredAndPlacedStickersSavesThemAllUnderDistinctKeys()
    {
        using var host = new GameHost();
        var panel = new Panel("a", "b");
        var restore = panel.Controller.LoadStickers([new("a", 0, new Vector2(30, 30), new Vector3(5, 5, 0), Vector3.One, Vector3.One), new("b", 1, new Vector2(30, 30), new Vector3(-5, 0, 0), Vector3.One, Vector3.One)]);
        host.StepUntil(() => restore.IsCompleted, 20);
        panel.Place(host, "b", new Vector2(500, 500));

        panel.Controller.ApplyStickersToPattern();

        // The restored stickers hold keys 0 and 1 from their list positions, so the placed one has
        // to go on at 2. Starting again at 1 would collide with the restored "b".
        Assert.Equal([0, 1, 2], panel.Layer.StickersKeys);
        var data = panel.Layer.GetStickersData()!;
        Assert.Equal(["a", "b", "b"], data.Select(d => d.Name));
        Assert.Equal(new Vector3(5, 5, 0), data[0].Position);
        Assert.Equal(Vector3.One, data[0].Rotate);
    }

    [Fact]
    public void SavedStickersRoundTripThroughTheProgressFileWithTheirStoredDefaults()
    {
        var pattern = Make(Meta(2, [0, 0, 0, 0], Red));
        pattern.Init(false);
        // The first sticker sets nothing but its name, to show what the other members hold by
        // default. The second gives each member a value unlike its default, so one lost on the way
        // would show.
        pattern.ProgressMetaData.AddStickers([new StickersData { Name = "a" }, new("b", 3, new Vector2(2, 3), new Vector3(4, 5, 0), new Vector3(6, 6, 1), new Vector3(0, 0, 90))]);

        var json = pattern.ProgressMetaData.ToJson();
        var back = PatternProgressMetaData.FromUtf8(System.Text.Encoding.UTF8.GetBytes(json))!.GetStickers()!;

        // The text is compared to the letter, which pins member names, their order and the
        // defaults. Rotate defaults to (1, 1, 1), not to zero.
        Assert.Contains("{\"Name\":\"a\",\"SiblingIndex\":0,\"Size\":{\"x\":1,\"y\":1},\"Position\":{\"x\":0,\"y\":0,\"z\":0},\"Scale\":{\"x\":1,\"y\":1,\"z\":1},\"Rotate\":{\"x\":1,\"y\":1,\"z\":1}}", json, StringComparison.Ordinal);
        Assert.Equal(["a", "b"], back.Select(s => s.Name));
        Assert.Equal((3, new Vector2(2, 3), new Vector3(4, 5, 0), new Vector3(6, 6, 1), new Vector3(0, 0, 90)),
            (back[1].SiblingIndex, back[1].Size, back[1].Position, back[1].Scale, back[1].Rotate));
    }

    /// <summary>
    /// The bound is 300: the cases stand one below it, on it, one above it and far past it, where
    /// 5000 - 300 = 4700 are dropped.
    /// </summary>
    [Theory]
    // Stickers saved → kept, dropped past the bound.
    [InlineData(299, 299, 0)]
    [InlineData(300, 300, 0)]
    [InlineData(301, 300, 1)]
    [InlineData(5000, 300, 4700)]
    public void AStickerListIsKeptUpToItsBoundWhenReadAndWhenAdded(int saved, int kept, int dropped)
    {
        using var host = new GameHost();
        var pattern = Make(Meta(2, [0, 0, 0, 0], Red));
        pattern.Init(false);
        var bytes = WithStickers(pattern.ProgressMetaData.ToUtf8(), saved);

        var read = PatternProgressMetaData.FromUtf8(bytes)!;

        Assert.Equal((kept, dropped), (read.GetStickers()!.Count, read.StickersDropped));
        // X is i % 500 for record i, so X values running from 0 show that the first records in
        // file order are kept.
        Assert.Equal(Enumerable.Range(0, kept).Select(i => (float)(i % 500)), read.GetStickers()!.Select(s => s.Position.X));
        var added = new PatternProgressMetaData();
        // The same bound is checked on the second way in, adding from memory, with SiblingIndex
        // marking each sticker's place in the list.
        added.AddStickers(Enumerable.Range(0, saved).Select(i => new StickersData { Name = "a", SiblingIndex = i }).ToList());
        Assert.Equal(Enumerable.Range(0, kept), added.GetStickers()!.Select(s => s.SiblingIndex));
    }

    [Fact]
    public void AStickerOrAMemberNestedTooDeepCostsOnlyItselfInTheProgressFile()
    {
        using var host = new GameHost();
        var pattern = Make(Meta(2, [0, 0, 0, 0], Red));
        pattern.Init(false);
        pattern.ProgressMetaData.AddStickers([new StickersData { Name = "a" }, new StickersData { Name = "b" }]);
        var deep = new string('[', 100) + "1" + new string(']', 100);
        // The deep value goes into sticker "b" as an extra Size ahead of its own, so the damage
        // lies within one record.
        var stored = pattern.ProgressMetaData.ToJson().Replace("{\"Name\":\"b\"", "{\"Name\":\"b\",\"Size\":" + deep, StringComparison.Ordinal);
        // The unknown member takes the place of the opening brace, which the slice from 1 cuts
        // off, so the reader meets the deep value before any member it knows.
        var text = "{\"NotOurs\":" + deep + "," + stored[1..];
        Assert.Contains("NotOurs", text, StringComparison.Ordinal);

        var read = PatternProgressMetaData.FromUtf8(System.Text.Encoding.UTF8.GetBytes(text))!;

        Assert.Equal(["a"], read.GetStickers()!.Select(s => s.Name));
        // A known member is still read although a deep one stood before it, so neither of the two
        // costs the rest of the record.
        Assert.Equal(pattern.ProgressMetaData.ColoredMinutes, read.ColoredMinutes);
        Assert.Contains(host.Logs.Messages(LogLevel.Warning), m => m.StartsWith("PatternProgressMetaData : a saved sticker cannot be read, it is left out", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePanelRestoresNoMoreThanTheBoundFromALongerList()
    {
        using var host = new GameHost();
        var panel = new Panel("a");
        var saved = Enumerable.Range(0, 500).Select(i => new StickersData("a", i, new Vector2(30, 30), new Vector3(i, 0, 0), Vector3.One, Vector3.One)).ToList();

        var restore = panel.Controller.LoadStickers(saved);
        host.StepUntil(() => restore.IsCompleted, 20);

        Assert.Equal((300, 300), (panel.Layer.StickersCount, panel.Anchor.ChildCount));
        // X equals the list position, so 0 to 299 are the first 300 records. The values are sorted
        // because this test asks which stickers were restored, not in which order.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => (float)i), panel.Layer.GetStickersData()!.Select(d => d.Position.X).Order());
        Assert.Contains("StickerPanel: 500 saved stickers, more than 300 : the first ones are restored", host.Logs.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(299, true)]
    [InlineData(300, false)]
    public void NoStickerIsPlacedPastTheBound(int onPattern, bool placed)
    {
        using var host = new GameHost();
        var panel = new Panel("a");
        var template = panel.Load(host, "a");
        // One fewer than onPattern goes straight into the layer and the next line places the last
        // one by hand, so the bound has to count layer stickers and placed ones together: 299 + 1
        // = 300 leaves no room.
        for (var i = 0; i < onPattern - 1; i++)
            panel.Layer.AddStikersObject(i, template, new StickersData { Name = "a" });
        panel.Place(host, "a", new Vector2(500, 500));

        template.Transform.Position = new Vector3(500, 500, 0);
        // The controller is called directly because Place returns the last active sticker, which
        // after a refusal would be the earlier one and hide the result.
        panel.Controller.MakeNewStickerDragObject(new PointerEventData(0) { Position = new Vector2(500, 500) }, template, new Vector2(100, 100));

        Assert.Equal(placed ? 2 : 1, panel.Controller.DragStickers.Count(s => s.SceneObject.ActiveSelf));
        panel.Controller.ApplyStickersToPattern();
        Assert.Equal(onPattern + (placed ? 1 : 0), panel.Layer.StickersCount);
    }

    [Fact]
    public void AHundredThousandStoredStickersJustUnderTheCapAreReadAndRestoredUpToTheBound()
    {
        using var server = new LoopbackHttpServer();
        using var h = new ContentStoreHarness(server);
        h.Publish("p1", PackageFixture.Files(PackageFixture.Small()));
        h.StoreFinished("p1");
        var file = h.StoredFile("p1", StichConstants.ProgressMeta);
        System.IO.File.WriteAllBytes(file, WithStickers(System.IO.File.ReadAllBytes(file), 100_000));
        // Guards the test's own premise: the file must be at least 14 MiB to be a real load, yet
        // within the loader's size limit to be accepted.
        Assert.InRange(new System.IO.FileInfo(file).Length, 14L << 20, new Corvane.WebFilesLoaderConfig().MaxFileBytes);
        var panel = new Panel("a");

        var pattern = h.Load("p1")!;
        pattern.Init(false);
        var restore = panel.Controller.LoadStickers(pattern.ProgressMetaData.GetStickers());
        h.Host.StepUntil(() => restore.IsCompleted, 20);
        var data = panel.Layer.GetStickersData()!;

        // The stepping also ends when the task fails, so success has to be checked separately.
        Assert.True(restore.IsCompletedSuccessfully);
        // Dropping the surplus stickers must not cost the player the colouring progress stored in
        // the same file.
        Assert.True(pattern.ProgressMetaData.IsAllSegmentsColored());
        Assert.Contains("Pattern : p1 : progressmeta holds 99700 stickers past the first 300 : they are dropped", h.Host.Logs.Messages());
        // The 300 stickers share one template, so it is made once however many records name it.
        Assert.Equal((300, 300, 1), (panel.Anchor.ChildCount, data.Count, panel.TemplateLoads));
        // Saved last to first in drawing order: the first record is drawn on top.
        Assert.Equal(Enumerable.Range(0, 300).Reverse().Select(i => (float)i), panel.Anchor.Children.Select(c => c.Transform.LocalPosition.X));
        // Record 0 was stored with index 99999. The saved data gives its present place among the
        // 300 children, so the highest index is now 299.
        Assert.Equal(299, data[0].SiblingIndex);
    }
}
