/*
 * Builds the node tree of the backup dialog and hands its parts to a BackupPanel, which it
 * returns. The card is filled from top to bottom: title, folder shortcuts, folder path, scrolling
 * list, name row, message and two buttons. The confirmation is added last and starts hidden. Texts
 * that depend on the dialog's state are left empty here, and no click handlers are attached, so
 * the parts do their work only through the panel's fields.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Art;
using static Fusemoji.Game.Screens.ScreenParts;

namespace Fusemoji.Game.Screens;

/// <summary>The backup dialog of the settings: the folder's list, the places, the file name, and the confirmation of a restore.</summary>
internal static class BackupDialog
{
    /// <summary>
    /// Height of one list row, used by the entry template; public so that code outside this builder
    /// can reckon with the same height.
    /// </summary>
    public const float EntryHeight = 96;

    public static BackupPanel Build(GameObject parent)
    {
        var (root, safe, card) = Panel(parent, "BackupPanel", 960, 1460);
        var title = Label(At("Title", card, 0.5f, 1f, 0, -90, 860, 100), "", TextStyle.Title);
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 48;

        // The widths and offsets fit together: centred at -330, -75 and 255, the three buttons
        // span -440 to -220, -205 to 55 and 65 to 445. A longer caption needs its neighbours moved
        // too.
        var up = Ghost(card, "BtnUp", "⬆️ Up", 220, -330, -210, 0.5f, 1f);
        var start = Ghost(card, "BtnStart", "🏠 Start", 260, -75, -210, 0.5f, 1f);
        var copies = Ghost(card, "BtnCopies", "🕘 Automatic copies", 380, 255, -210, 0.5f, 1f);
        var folder = Label(At("TxtFolder", card, 0.5f, 1f, 0, -310, 860, 80), "", TextStyle.Small, TextAnchor.MiddleLeft, Theme.MutedInk);
        folder.wrapping = false;
        folder.resizeTextForBestFit = true;
        folder.resizeTextMinSize = 32;

        // Anchored to both sides of the card, so the width is the card's less 80 (960 - 80 = 880).
        // It reaches from 360 to 940 below the card's top, just above the name row.
        var box = Node("List", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -360), new Vector2(-80, 580));
        var boxFace = box.AddComponent<Image>();
        boxFace.color = Theme.Wash;
        boxFace.cornerRadius = 32;
        var scroll = Ui.ScrollView(box, "ScrollView");
        scroll.rectTransform.Fill(12);
        var content = scroll.content!.gameObject;
        var column = Ui.Column(content, 10, 6);
        column.childControlWidth = true;
        column.childControlHeight = true;
        column.childForceExpandWidth = true;

        var nameRow = At("NameRow", card, 0.5f, 1f, 0, -1020, 880, 110);
        var nameFace = nameRow.AddComponent<Image>();
        nameFace.color = Theme.Card;
        nameFace.cornerRadius = 55;
        nameFace.edgeHeight = 4;
        nameFace.edgeColor = Theme.CardEdge;
        Label(At("Icon", nameRow, 0f, 0.5f, 60, 0, 80, 80), "✏️", TextStyle.Body).fontSize = 48;
        // The inset of 110 clears the pencil, which ends 100 from the row's left edge (60 + 80 /
        // 2).
        var name = Label(Fill("TxtName", nameRow, 110, 0, 30, 0), "", TextStyle.Body, TextAnchor.MiddleLeft);
        name.wrapping = false;
        name.resizeTextForBestFit = true;
        name.resizeTextMinSize = 32;

        var message = Label(At("TxtMessage", card, 0.5f, 1f, 0, -1150, 860, 120), "", TextStyle.Small);
        message.wrapping = true;
        // Half the button's height is added to 40 because the offset is to its centre, which
        // leaves 40 free beneath it.
        var cancel = Ghost(card, "BtnCancel", "Cancel", 340, -230, 40 + Theme.ButtonHeight / 2, 0.5f, 0f);
        var main = Primary(card, "BtnMain", "", 440, 190, 40 + Theme.ButtonHeight / 2, 0.5f, 0f);

        // The confirmation of a restore covers the dialog's card.
        var confirm = Fill("Confirm", card);
        Card(confirm);
        var confirmText = Label(Fill("TxtConfirm", confirm, 60, 320, 60, 120), "", TextStyle.Body);
        confirmText.wrapping = true;
        Label(At("Icon", confirm, 0.5f, 1f, 0, -80, 120, 120), "⚠️", TextStyle.Title).fontSize = 90;
        var keep = Ghost(confirm, "BtnKeep", "Keep mine", 360, -220, 40 + Theme.ButtonHeight / 2, 0.5f, 0f);
        var replace = Primary(confirm, "BtnReplace", "Replace", 420, 200, 40 + Theme.ButtonHeight / 2, 0.5f, 0f);
        confirm.SetActive(false);

        var panel = root.AddComponent<BackupPanel>();
        panel.animator = safe.GetComponent<Animator>();
        panel.txtTitle = title;
        panel.txtFolder = folder;
        panel.btnUp = up;
        panel.btnPlaceStart = start;
        panel.btnPlaceCopies = copies;
        panel.listContent = content;
        panel.listScroll = scroll;
        // The lambda makes one row per instantiation, with an empty caption to be filled in
        // afterwards.
        panel.entryTemplate = new Template<Button>("Entry", p =>
        {
            var b = Ui.Pill(p!, "", "Entry", 800, EntryHeight, Theme.Card, Theme.CardEdge, TextStyle.BodyStrong, Theme.Ink);
            b.GetComponentInChildren<Text>(includeInactive: true)!.alignment = TextAnchor.MiddleLeft;
            b.GetComponent<Image>()!.cornerRadius = 28;
            b.GetComponent<Image>()!.shadow = null;
            return b;
        });
        panel.nameRow = nameRow;
        panel.txtName = name;
        panel.txtMessage = message;
        panel.btnMain = main;
        // The caption is kept separately because the button is built without one.
        panel.txtMain = main.GetComponentInChildren<Text>(includeInactive: true);
        panel.btnCancel = cancel;
        panel.confirm = confirm;
        panel.txtConfirm = confirmText;
        panel.btnReplace = replace;
        panel.btnKeep = keep;
        // Both ways out are registered; the confirmation's one sits in a node that is inactive
        // until a restore is to be confirmed.
        BackKey(cancel);
        BackKey(keep);
        return panel;
    }
}
