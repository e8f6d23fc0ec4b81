/*
 * Exercises the account forms without a server or a running app. Each test builds a model, feeds
 * it a row of inputs through its setters or a controller, and then reads the result from the
 * model, the events it raised, the request built from it or the labels a view marked. Handlers are
 * subscribed before the action that raises their events. The expected strings are compact codes,
 * explained above each table.
 */
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Style;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Account;

/// <summary>The checks and small rules of the registration, recovery and option pages, as tables of cases.</summary>
public sealed class AccountFormTests
{
    /// <summary>
    /// The rows pin the limits: five password characters fail and six pass, counted as characters,
    /// so the six Chinese ones pass too. An account passes with just "@", while "ab" without one
    /// fails.
    /// </summary>
    [Theory]
    // account, password, name, phone, group chosen, privacy → the failed checks in slot order (account, password, name, phone, group, privacy)
    [InlineData("a@b", "123456", "n", "p", true, true, "......")]
    [InlineData("a@b", "12345", "n", "p", true, true, ".*....")]
    [InlineData("ab", "", "", "", false, false, "******")]
    [InlineData("@", "密碼六個字元", "n", "p", true, false, ".....*")]
    [InlineData("x@y", "123456", "", "p", false, true, "..*.*.")]
    public void Registration_checks(string account, string password, string name, string phone, bool group, bool privacy, string failed)
    {
        var model = new RegistrationForm();
        var errors = new List<IRegistrationErrors>();
        var sent = new List<IRegistrationForm>();
        model.RegisterErrorEvent += errors.Add;
        model.RegisterDataEvent += sent.Add;
        model.SetAccount(account);
        model.SetPassword(password);
        model.SetName(name);
        model.SetPhone(phone);
        // With no group chosen the setter is not called at all, so the check sees an empty list of
        // ids.
        if (group) model.SetGroupId("1", true);
        model.SetPrivacy(privacy);

        // Runs the checks and raises one of the two events: the error event if any slot failed,
        // otherwise the data event. The counts at the end prove that it is never both.
        model.UpdateRegisterData();

        var e = model.GetRegisterErrorData();
        bool[] flags = [e.IsErrorAccount(), e.IsErrorPassword(), e.IsErrorName(), e.IsErrorPhone(), e.IsErrorGroupId(), e.IsErrorPricacy()];
        Assert.Equal(failed, string.Concat(flags.Select(f => f ? "*" : ".")));
        Assert.Equal(failed.Contains('*'), e.IsError());
        Assert.Equal(e.IsError() ? 1 : 0, errors.Count);
        Assert.Equal(e.IsError() ? 0 : 1, sent.Count);
    }

    /// <summary>
    /// Ids stay in the order picked, not sorted. Adding an id twice keeps one, and removing one
    /// that was not chosen does nothing.
    /// </summary>
    [Theory]
    // steps "id+" or "id-" → the chosen ids in order
    [InlineData("5+ 2+", "5,2")]
    [InlineData("3+ 3+", "3")]
    [InlineData("3+ 3-", "")]
    [InlineData("4- 1+", "1")]
    [InlineData("1+ 2+ 1-", "2")]
    public void Group_choices_keep_the_order_chosen_without_repeats(string steps, string chosen)
    {
        var model = new RegistrationForm();
        // The last character is the switch and the rest is the id: "5+" calls SetGroupId("5",
        // true).
        foreach (var step in steps.Split(' ')) model.SetGroupId(step[..^1], step[^1] == '+');
        Assert.Equal(chosen, string.Join(",", model.GetRegisterData().GetGroupId()));
        var request = new RegisterRequest(AppState.UnansweredClient());
        request.SetRegisterData(model.GetRegisterData());
        // The request carries the same list in brackets: "[5,2]" for two groups and "[]" for none.
        Assert.Equal("[" + chosen + "]", request.UserGroupId);
    }

    /// <summary>
    /// The position indexes the zone list, but the model gives back the zone's own id: position 1
    /// gives 9. Positions outside the list, 2 and -1 here, give id -1 and an empty title.
    /// </summary>
    [Theory]
    [InlineData(0, 7, "東部")]
    [InlineData(1, 9, "離島")]
    [InlineData(2, -1, "")]
    [InlineData(-1, -1, "")]
    public void Picking_a_zone_by_position(int position, int z_id, string title)
    {
        var model = new RegistrationForm();
        var zones = new ZoneList.ZonesGetData { ZonesData = [new() { ZoneId = 7, Title = "東部" }, new() { ZoneId = 9, Title = "離島" }] };
        string[]? titles = null;
        model.ZonesEvent += t => titles = t;
        model.UpdateZones(zones);
        Assert.Equal(["東部", "離島"], titles!);
        // Before any pick the id is 0, which differs from the -1 left by a pick outside the list.
        Assert.Equal(0, model.GetRegisterData().GetAreaId());

        model.SetArea(position);

        Assert.Equal(z_id, model.GetRegisterData().GetAreaId());
        var request = new RegisterRequest(AppState.UnansweredClient());
        request.SetRegisterData(model.GetRegisterData());
        Assert.Equal(z_id.ToString(System.Globalization.CultureInfo.InvariantCulture), request.ZoneId);
        Assert.Equal(title, ((RegistrationForm.RegisrerData)model.GetRegisterData()).Area);
    }

    /// <summary>
    /// Marking on leaves exactly one leading star, however often it is applied. Marking off strips
    /// every star, so "*a*b*" becomes "ab". Spaces become no-break spaces only with the recovery
    /// flag.
    /// </summary>
    [Theory]
    // start text, marks applied in turn (1 on, 0 off), recovery page (no-break spaces) → text after, red
    [InlineData("密碼", "1", false, "*密碼", true)]
    [InlineData("*密碼", "1", false, "*密碼", true)]
    [InlineData("密碼", "11", false, "*密碼", true)]
    [InlineData("密碼", "10", false, "密碼", false)]
    [InlineData("*a*b*", "0", false, "ab", false)]
    [InlineData("手機 號碼", "1", true, "*手機\u00A0號碼", true)]
    [InlineData("手機 號碼", "1", false, "*手機 號碼", true)]
    public void Marking_a_label(string start, string marks, bool recoveryPage, string after, bool red)
    {
        var label = new Label("L", start) { Color = AppTheme.TextColor };
        foreach (var m in marks) FieldLabelMark.SetTextEffect(label, m == '1', recoveryPage);
        Assert.Equal(after, label.Value);
        Assert.Equal(red ? new SkiaSharp.SKColor(255, 0, 0, 255) : new SkiaSharp.SKColor(0, 0, 0, 255), label.Color);
    }

    /// <summary>
    /// An e-mail passes with just "@" and a phone fails when empty. One failure is enough to stop
    /// the form from being sent.
    /// </summary>
    [Theory]
    // e-mail, phone → failed checks (e-mail, phone)
    [InlineData("a@b", "1", "..")]
    [InlineData("ab", "", "**")]
    [InlineData("ab", "1", "*.")]
    [InlineData("@", "", ".*")]
    public void Recovery_checks_and_marks(string email, string phone, string failed)
    {
        var model = new ForgottenPasswordForm();
        var view = new ForgottenPasswordView { TextEmail = new Label("E", "電子 郵件"), TextPhone = new Label("P", "手機號碼") };
        var sent = 0;
        // The view hears about failures only through this event, so without the subscription its
        // labels would stay unmarked.
        model.ForgottenErrorEvent += view.UpdateForgottenError;
        model.ForgottenDataEvent += _ => sent++;
        var controller = new ForgottenPasswordController(model);
        controller.OnInputEmail(email);
        controller.OnInputPhone(phone);

        controller.OnClickSendForgotten();

        // The failures are read back from the stars on the labels, which covers the whole path
        // from controller through model to view.
        Assert.Equal(failed, (view.TextEmail.Value.StartsWith('*') ? "*" : ".") + (view.TextPhone.Value.StartsWith('*') ? "*" : "."));
        Assert.Equal(failed == ".." ? 1 : 0, sent);
        if (failed[0] == '*') Assert.Equal("*電子\u00A0郵件", view.TextEmail.Value);
    }
}
