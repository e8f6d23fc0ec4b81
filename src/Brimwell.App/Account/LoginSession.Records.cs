using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Account;

public partial class LoginSession
{
    /// <summary>The login record the server returns; the logged-out record has all defaults.</summary>
    public sealed class LoginData : ILoginRecord
    {
        public bool Status { get; set; }
        public int UserId { get; set; } = -1;
        public string Email { get; set; } = "";
        public string Name { get; set; } = "";
        public string Phone { get; set; } = "";
        public string[] GroupNames { get; set; } = [];
        public string Safe { get; set; } = "";

        public bool GetStatus() => Status;

        /// <summary>No member: no usable user id (ids start at 1; a missing one reads as 0) or no key.</summary>
        public bool IsError() => UserId <= 0 || string.IsNullOrEmpty(Safe);

        public int GetUId() => UserId;

        public string GetEmail() => Email;

        public string GetName() => Name;

        public string GetPhone() => Phone;

        public string[] GetGroupName() => GroupNames;

        public string GetSafe() => Safe;

        /// <summary>Decodes a login reply; what was read before an error is kept.</summary>
        public static LoginData Create(string text)
        {
            var result = new LoginData();
            try
            {
                var reply = Reply.Parse(text);
                result.Status = reply.Bool("status");
                result.UserId = reply.Int("u_id");
                result.Email = reply.Text("email");
                result.Name = reply.Text("name");
                result.Phone = reply.Text("phone");
                result.GroupNames = reply.Texts("group_name");
                result.Safe = reply.Text("safe");
            }
            catch (Exception e)
            {
                Log.Info(e.Message);
            }
            return result;
        }
    }
}
