/*
 * Holds the list of native entry points and checks that the built libimsdk.so exports them,
 * together with three test hooks. The list is shared: EveryEntryTests walks it, calls each name
 * outside its lifecycle set and picks the expected result from the name itself. A name added here
 * is therefore also called there with null arguments and has to fit one of its cases.
 */
using System.Runtime.InteropServices;

namespace ImCore.Tests;

/// <summary>
/// Works without a CoreSession, because the test only looks symbols up and calls none of them.
/// </summary>
public class ExportTests
{
    // Every entry point the binding declares, by family.
    internal static readonly string[] EntryPoints =
    [
        // lifecycle
        "SetMessageHandler", "free_memory", "init_sdk", "un_init_sdk", "login", "logout",
        "set_app_background_status", "network_status_changed", "get_login_status", "get_login_user",
        // message factories
        "create_text_message", "create_advanced_text_message", "create_text_at_message", "create_location_message",
        "create_custom_message", "create_quote_message", "create_advanced_quote_message", "create_card_message",
        "create_video_message_from_full_path", "create_image_message_from_full_path",
        "create_sound_message_from_full_path", "create_file_message_from_full_path", "create_image_message",
        "create_image_message_by_url", "create_sound_message_by_url", "create_sound_message",
        "create_video_message_by_url", "create_video_message", "create_file_message_by_url", "create_file_message",
        "create_merger_message", "create_face_message", "create_forward_message",
        // friends and blacklist
        "get_specified_friends_info", "get_friend_list", "get_friend_list_page", "search_friends", "check_friend",
        "add_friend", "set_friend_remark", "delete_friend", "get_friend_application_list_as_recipient",
        "get_friend_application_list_as_applicant", "accept_friend_application", "refuse_friend_application",
        "add_black", "get_black_list", "remove_black",
        // conversations
        "get_all_conversation_list", "get_conversation_list_split", "get_one_conversation",
        "get_multiple_conversation", "set_conversation_msg_destruct_time", "set_conversation_is_msg_destruct",
        "hide_conversation", "get_conversation_recv_message_opt", "set_conversation_draft",
        "reset_conversation_group_at_type", "pin_conversation", "set_conversation_private_chat",
        "set_conversation_burn_duration", "set_conversation_recv_message_opt", "get_total_unread_msg_count",
        "get_at_all_tag", "get_conversation_id_by_session_type",
        // messages
        "send_message", "send_message_not_oss", "find_message_list", "get_advanced_history_message_list",
        "get_advanced_history_message_list_reverse", "revoke_message", "typing_status_update",
        "mark_conversation_message_as_read", "delete_message_from_local_storage", "delete_message",
        "hide_all_conversations", "delete_all_msg_from_local_and_svr", "delete_all_msg_from_local",
        "clear_conversation_and_delete_all_msg", "delete_conversation_and_delete_all_msg",
        "insert_single_message_to_local_storage", "insert_group_message_to_local_storage", "search_local_messages",
        "set_message_local_ex",
        // users
        "get_users_info", "get_users_info_with_cache", "get_users_info_from_srv", "set_self_info",
        "set_global_recv_message_opt", "get_self_user_info", "update_msg_sender_info", "subscribe_users_status",
        "unsubscribe_users_status", "get_subscribe_users_status", "get_user_status",
        // groups
        "create_group", "join_group", "quit_group", "dismiss_group", "change_group_mute", "change_group_member_mute",
        "set_group_member_role_level", "set_group_member_info", "get_joined_group_list", "get_specified_groups_info",
        "search_groups", "set_group_info", "set_group_verification", "set_group_look_member_info",
        "set_group_apply_member_friend", "get_group_member_list", "get_group_member_owner_and_admin",
        "get_group_member_list_by_join_time_filter", "get_specified_group_members_info", "kick_group_member",
        "transfer_group_owner", "invite_user_to_group", "get_group_application_list_as_recipient",
        "get_group_application_list_as_applicant", "accept_group_application", "refuse_group_application",
        "set_group_member_nickname", "search_group_members", "is_join_group",
    ];

    [Fact]
    public void EveryEntryPointAndTestHookIsExported()
    {
        // The families add up as 10 lifecycle, 23 factories, 15 friends, 17 conversations, 19
        // messages, 11 users and 29 groups, 124 in all. Distinct makes a name pasted over another
        // show up as 123, so adding or removing an entry means changing this number too.
        Assert.Equal(124, EntryPoints.Distinct().Count());
        // The full path points at the copy beside the test assembly, and Load throws if it is not
        // there, before any name is looked up.
        IntPtr lib = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, "libimsdk.so"));
        // The hooks are joined on here and kept out of EntryPoints, since EveryEntryTests would
        // otherwise call them as ordinary entries. TryGetExport returns false for an unknown name
        // where GetExport would throw, so the filter runs to the end and gathers every absent
        // name.
        string[] missing = EntryPoints.Concat(["imsdk_test_emit", "imsdk_test_live_texts", "imsdk_test_bad_frees"])
            .Where(name => !NativeLibrary.TryGetExport(lib, name, out _))
            .ToArray();
        // On failure the assertion prints the collected names, which tells at once which exports
        // are gone.
        Assert.Empty(missing);
    }
}
