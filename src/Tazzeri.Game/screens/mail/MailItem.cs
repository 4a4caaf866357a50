using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>One mailbox row: title, local date and age; a click opens the mail and marks it read.</summary>
public sealed class MailItem : Component
{
    public Label? titleText;
    public Label? dateText;
    public Label? duration;
    public Button? clickButton;
    public Image? panel;

    /// <summary>From this many whole days the age is written in full.</summary>
    public int longDateAgo = 5;

    /// <summary>The background of a read mail.</summary>
    public static readonly Color ReadColor = new(0f, 0f, 0f, 0.1f);

    private mail? _mail;

    /// <summary>The mail shown, or null before <see cref="ShowUI"/>.</summary>
    public mail? Mail => _mail;

    /// <summary>Fills the row from a mail; the age is measured from the world's clock.</summary>
    public void ShowUI(mail data, int index)
    {
        ArgumentNullException.ThrowIfNull(data);
        _mail = data;
        GameObject.Name = "MailItem" + index;
        long.TryParse(data.time, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t);
        var sent = DateTime.UnixEpoch.AddMilliseconds(t);
        var nowUtc = ScreenClock.UtcNow(World);
        if (titleText is not null) titleText.Text = data.title ?? "";
        if (dateText is not null)
        {
            dateText.Text = TimeZoneInfo.ConvertTimeFromUtc(sent, TimeZoneInfo.Local)
                .ToString("MM/dd/yyyy h:mm tt", CultureInfo.InvariantCulture);
        }

        if (duration is not null) duration.Text = Age(nowUtc - sent, longDateAgo);
        if (data.is_read && panel is not null) panel.Color = ReadColor;
        clickButton?.OnClick.RemoveAllListeners();
        clickButton?.OnClick.AddListener(Open);
    }

    /// <summary>The age as the row writes it: minutes under a day, days under <paramref name="longDays"/>, else in full.</summary>
    public static string Age(TimeSpan age, int longDays)
    {
        if (age < TimeSpan.Zero) age = TimeSpan.Zero;
        if (age.Days < longDays)
        {
            return age.Days < 1
                ? string.Format(CultureInfo.InvariantCulture, "{0} min ago", (int)age.TotalMinutes)
                : string.Format(CultureInfo.InvariantCulture, "{0} days ago", age.Days);
        }

        return string.Format(CultureInfo.InvariantCulture, "{0}d {1}h {2}m", age.Days, age.Hours, age.Minutes);
    }

    private void Open()
    {
        if (_mail is null) return;
        Managers.UI.ShowUI(Constant.UI_MAILBOX_POP_UP, [_mail.RewardCollection.FirstOrDefault() ?? new RewardCollection(), _mail]);
        if (panel is not null) panel.Color = ReadColor;
        if (!_mail.is_read)
        {
            _mail.is_read = true;
            Managers.Client.ReadMail(_mail.mailId);
        }
    }
}
