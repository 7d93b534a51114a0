using System.Globalization;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Features;

/// <summary>Checks a profile body and turns it into the change to store. Any thread.</summary>
internal static class ProfileRules
{
    public const int MaxNick = 32;
    public const int MaxDesc = 200;

    /// <summary>
    /// Empty texts and sex 0 mean "keep": the profile editor always sends sex 0 and the first-profile
    /// form an empty avatar and description. The sex can be chosen once; the coin rules depend on it.
    /// </summary>
    public static ProfileChange Check(UserInfoSetBody body, UserRow user, FileStore files, bool firstProfile)
    {
        string? avatar = null;
        if (!string.IsNullOrEmpty(body.Avatar))
        {
            var current = PublicUrls.FileNameOf(body.Avatar);
            if (current is null || current != user.Avatar)
            {
                var file = files.OwnImage(user.Id, body.Avatar) ?? throw new BadRequestException("头像地址无效 (avatar must be an uploaded image)");
                if (UploadChecks.ProfilePictureProblem(files, file) is { } tooLarge)
                    throw new BadRequestException(tooLarge);
                avatar = file.Name;
            }
        }

        var nick = string.IsNullOrWhiteSpace(body.Nick) ? null : body.Nick.Trim();
        if (nick is { Length: > MaxNick })
            throw new BadRequestException($"昵称过长 (at most {MaxNick} characters)");

        if (body.Desc is { Length: > MaxDesc })
            throw new BadRequestException($"简介过长 (at most {MaxDesc} characters)");

        string? birthday = null;
        if (!string.IsNullOrEmpty(body.BirthDay))
        {
            if (!DateOnly.TryParseExact(body.BirthDay, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                || date.Year < 1900 || date > DateOnly.FromDateTime(DateTime.UtcNow))
                throw new BadRequestException("生日格式错误 (yyyy-MM-dd)");
            birthday = body.BirthDay;
        }

        int? sex = null;
        if (body.Sex != 0)
        {
            if (body.Sex is not (1 or 2))
                throw new BadRequestException("性别错误 (1 male, 2 female)");
            if (user.Sex == 0)
                sex = body.Sex;
        }

        var desc = firstProfile && string.IsNullOrEmpty(body.Desc) ? null : body.Desc;
        return new ProfileChange(nick, avatar, desc, birthday, sex);
    }
}
