using static EntryTeam.Game.Frontend.MenuStyle;

namespace EntryTeam.Game.Frontend;

/// <summary>The pieces the loadout, gear and settings panels are made of, in the menu's style.</summary>
internal static class PanelKit
{
    /// <summary>Tall enough for a thumb on a phone held either way (44 px at the smallest canvas scale).</summary>
    public const float RowHeight = 96f;
    public static readonly Color MarkColor = Accent;

    /// <summary>A row of tabs: a tab's press shows its page and moves the accent bar under it (<see cref="HighlightButton"/>).</summary>
    public static Button[] Tabs(Transform parent, string name, string[] labels, GameObject?[] pages, float width, UISound? sound)
    {
        var row = Row(parent, name, 12f).transform;
        float w = (width - 12f * (labels.Length - 1)) / labels.Length;
        var buttons = new Button[labels.Length];
        var bars = new GameObject?[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            buttons[i] = Button(row, "Tab" + labels[i], labels[i], new Vector2(w, 84f), fontSize: SmallSize);
            bars[i] = Bar(buttons[i].transform, i == 0);
        }
        for (int i = 0; i < labels.Length; i++)
        {
            var h = buttons[i].gameObject.AddComponent<HighlightButton>();
            h.thisButton = bars[i];
            h.allButtons = bars;
            int page = i;
            buttons[i].onClick.AddListener(() =>
            {
                for (int p = 0; p < pages.Length; p++) pages[p]?.SetActive(p == page);
                h.SelectButton();
            });
            Sound(buttons[i], sound);
        }
        for (int p = 0; p < pages.Length; p++) pages[p]?.SetActive(p == 0);
        return buttons;
    }

    /// <summary>A button that shows an accent bar while <paramref name="isOn"/> holds.</summary>
    public static Button Choice(Transform parent, string name, string label, Vector2 size, Func<bool> isOn, UISound? sound, int fontSize = SmallSize)
    {
        var b = Button(parent, name, label, size, fontSize: fontSize);
        var mark = b.gameObject.AddComponent<ChoiceMark>();
        mark.mark = Bar(b.transform, false);
        mark.isOn = isOn;
        mark.Refresh();
        Sound(b, sound);
        return b;
    }

    /// <summary>A row naming a setting, with a button that reads ON or OFF and flips it.</summary>
    public static Button OnOff(Transform parent, string name, string label, Func<bool> isOn, Action flip, float width, UISound? sound)
    {
        var row = Row(parent, name, 20f).transform;
        Label(row, "Label", label, SmallSize, new Vector2(width - 240f, RowHeight), TextAnchor.MiddleLeft);
        var b = Choice(row, "Switch", "", new Vector2(220f, 84f), isOn, sound);
        var text = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        Live(text, () => isOn() ? "ON" : "OFF");
        b.onClick.AddListener(() => flip());
        return b;
    }

    /// <summary>A named slider with its value beside it.</summary>
    public static Slider SliderRow(Transform parent, string name, string label, float min, float max, float value, float width, string format = "0.00")
    {
        var row = Row(parent, name, 20f).transform;
        Label(row, "Label", label, SmallSize, new Vector2(300f, RowHeight), TextAnchor.MiddleLeft);
        float barWidth = width - 300f - 130f - 40f;
        // the whole row's height takes the press; the track drawn in it is thin
        var s = UiFactory.CreateSlider(row, "Slider", Center, new Vector2(barWidth, RowHeight), Vector2.Zero, min, max, value, trackHeight: 18f);
        if (s.fillRect?.GetComponent<Image>() is { } fill) fill.color = Accent;
        var v = Label(row, "Value", "", SmallSize, new Vector2(130f, RowHeight), TextAnchor.MiddleRight, Accent);
        Live(v, () => s.value.ToString(format, System.Globalization.CultureInfo.InvariantCulture));
        return s;
    }

    /// <summary>A card's closing pair of buttons: the way on (accented) and the way back.</summary>
    public static (Button on, Button back) Pair(Transform card, string onLabel, string backLabel, float width, UISound? sound)
    {
        Spacer(card);
        var row = Row(card, "Actions").transform;
        var size = new Vector2((width - PairGap) / 2f, RowHeight);
        var on = Button(row, onLabel, onLabel, size, AccentDark);
        var back = Button(row, "Back", backLabel, size);
        Sound(on, sound);
        Sound(back, sound);
        return (on, back);
    }

    public static LiveText Live(Text text, Func<string> value)
    {
        var l = text.gameObject.AddComponent<LiveText>();
        l.text = text;
        l.value = value;
        text.text = value();
        return l;
    }

    public static void Sound(Button b, UISound? sound)
    {
        if (sound != null) b.onClick.AddListener(sound.PlayUISound);
    }

    /// <summary>The click every panel button makes.</summary>
    public static UISound ClickSound(GameObject host)
    {
        var s = host.AddComponent<UISound>();
        s.audioSource = host.AddComponent<AudioSource>();
        s.audioSource.playOnAwake = false;
        s.clickSound = SoundRecipes.Click(7);
        return s;
    }

    // an accent bar along the bottom edge of a button
    private static GameObject Bar(Transform button, bool on)
    {
        var bar = UiFactory.CreateImage(button, "Mark", new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero, MarkColor);
        bar.rectTransform.anchorMin = new Vector2(0f, 0f);
        bar.rectTransform.anchorMax = new Vector2(1f, 0f);
        bar.rectTransform.pivot = new Vector2(0.5f, 0f);
        bar.rectTransform.sizeDelta = new Vector2(0f, 8f);
        bar.raycastTarget = false;
        bar.gameObject.SetActive(on);
        return bar.gameObject;
    }
}
