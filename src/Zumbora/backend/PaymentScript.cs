/*
 * Shows one payment as a row of labels. Create builds the row and its labels under a list
 * container, and Set then writes the values and picks the status colour. A custom template may
 * leave labels unassigned, since Set skips those.
 */
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora.Backend;

/// <summary>One row of a payment history: six labels.</summary>
public sealed class PaymentScript : Behaviour
{
    public Text? transactionId, transactionby, transactionAmount, status, date, game;

    /// <summary>Fills the labels; a null leaves that label as laid out.</summary>
    public void Set(string? id, string? by, string? amount, string? state, string? when, string? gameName)
    {
        if (id != null && transactionId != null) transactionId.text = "#" + id;
        if (by != null && transactionby != null) transactionby.text = by;
        if (amount != null && transactionAmount != null) transactionAmount.text = amount;
        if (state != null && status != null)
        {
            status.text = state;
            // The match is exact and case-sensitive: "Paid" turns green, while "paid" or an
            // unknown state falls to the muted colour. The text itself is shown as received.
            status.color = state switch
            {
                "Success" or "Paid" => BackendUi.Go,
                "Pending" => BackendUi.Accent,
                "Rejected" => BackendUi.Danger,
                _ => BackendUi.Muted,
            };
        }
        if (when != null && date != null) date.text = when;
        if (gameName != null && game != null) game.text = gameName;
    }

    public const float Height = 64;

    /// <summary>The row template: a rounded strip laid out for a list about 820 units wide.</summary>
    public static PaymentScript Create(RectTransform parent)
    {
        var go = new GameObject("PaymentRow", parent.gameObject);
        go.transform.sizeDelta = new Vector2(820, Height);
        BackendUi.Box(go, BackendUi.FieldBack, 12).raycastTarget = false;
        var row = go.AddComponent<PaymentScript>();
        // Takes x as the left edge but y as the vertical centre, both from the row's top-left.
        // Labels are placed by their centre, hence x + w / 2: the "By" label at 18 with width 300
        // is centred at 168.
        Text L(string name, string text, float x, float w, float y, float size, Color c, FontStyle st = FontStyle.Normal, TextAnchor a = TextAnchor.MiddleLeft)
        {
            var t = BackendUi.Label(go, name, text, size, c, new(0, 0), new(x + w / 2, y), new(w, 28), st, a);
            t.wrap = false;
            t.bestFit = true;
            t.minFontSize = 12;
            return t;
        }
        row.transactionby = L("By", "", 18, 300, 20, 21, BackendUi.Ink, FontStyle.Bold);
        row.transactionId = L("Id", "", 18, 150, 46, 15, BackendUi.Faint);
        row.date = L("Date", "", 170, 200, 46, 15, BackendUi.Faint);
        // This preset text stays when an entry names no game; the other labels start empty.
        row.game = L("Game", "Zumbora Ludo", 340, 200, 20, 17, BackendUi.Muted);
        // Right-aligned so amounts line up at 680, 20 units before the status column, which ends
        // at 804 of the 820.
        row.transactionAmount = L("Amount", "", 540, 140, 32, 24, BackendUi.Accent, FontStyle.Bold, TextAnchor.MiddleRight);
        row.status = L("Status", "", 700, 104, 32, 18, BackendUi.Muted, FontStyle.Bold, TextAnchor.MiddleCenter);
        return row;
    }
}
