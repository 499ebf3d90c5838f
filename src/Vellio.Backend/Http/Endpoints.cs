/*
 * Maps the backend's HTTP routes onto its service methods, once at startup. Map resolves the
 * services from the container and hands each operation to Pipeline with its request type, result
 * type, route and handler. When a call arrives, Pipeline checks it, parses the body and runs the
 * handler with a CallContext holding the caller and the time. MapService, MapAnonymous and
 * MapAuthed differ in the credential they ask for; metrics, health and the fallback are mapped
 * straight on the app.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Vellio.Backend.Contracts;
using Vellio.Backend.Services;

namespace Vellio.Backend.Http;

/// <summary>Every operation, by route. All but login need a valid session ticket.</summary>
public static class Endpoints
{
    /// <summary>
    /// The services must be registered before this runs, since GetRequiredService throws on a
    /// missing one and so stops startup rather than a later call.
    /// </summary>
    public static void Map(WebApplication app)
    {
        // These instances come from the root provider and are captured by the handlers below, so
        // concurrent calls share them for the life of the app. State that belongs to one call goes
        // into CallContext, not into a service field.
        var p = app.Services.GetRequiredService<Pipeline>();
        var accounts = app.Services.GetRequiredService<AccountService>();
        var data = app.Services.GetRequiredService<PlayerDataService>();
        var friends = app.Services.GetRequiredService<FriendService>();
        var title = app.Services.GetRequiredService<TitleService>();
        var catalog = app.Services.GetRequiredService<CatalogService>();
        var economy = app.Services.GetRequiredService<EconomyService>();
        var receipts = app.Services.GetRequiredService<ReceiptService>();
        var rewards = app.Services.GetRequiredService<RewardService>();
        var functions = app.Services.GetRequiredService<FunctionService>();
        var events = app.Services.GetRequiredService<EventService>();

        // A realtime node carries no session ticket, so ctx.PlayerId is Guid.Empty here and the
        // player has to come from the request.
        p.MapService<ServiceVoiceRequest, ServiceVoiceResult>(app, ServiceRoutes.VoiceUntil, async (ctx, req) =>
            new ServiceVoiceResult { Until = await economy.VoiceUntilAsync(req.PlayerId, ctx.Cancel).ConfigureAwait(false) });
        // Both lookups take Owner first, then Other, and run one after the other.
        p.MapService<ServiceRelationRequest, ServiceRelationResult>(app, ServiceRoutes.Relation, async (ctx, req) => new ServiceRelationResult
        {
            Friend = await friends.IsFriendAsync(req.Owner, req.Other, ctx.Cancel).ConfigureAwait(false),
            Blocks = await friends.BlocksAsync(req.Owner, req.Other, ctx.Cancel).ConfigureAwait(false),
        });

        var metrics = app.Services.GetRequiredService<BackendMetrics>();
        app.MapGet(BackendMetrics.PATH, async (HttpContext http) =>
        {
            // Set before the export, because the headers go out with the first bytes of the body.
            http.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            await metrics.Registry.CollectAndExportAsTextAsync(http.Response.Body, http.RequestAborted).ConfigureAwait(false);
        });
        // A constant answer that touches no store, so it shows that the process serves requests
        // and nothing about the database.
        app.MapGet(BackendRoutes.Health, () => Results.Json(new { status = "ok" }));

        // Login is where a ticket comes from, so it can't ask for one; LoginAsync checks the
        // install secret itself.
        p.MapAnonymous<LoginWithCustomIdRequest, LoginResult>(app, BackendRoutes.LoginWithCustomId, accounts.LoginAsync);
        // A method that already takes the context and the request is passed as it is. The type
        // arguments decide how the body is parsed and what is serialized, so they must match the
        // handler's signature.
        p.MapAuthed<GetPlayerCombinedInfoRequest, GetPlayerCombinedInfoResult>(app, BackendRoutes.GetPlayerCombinedInfo, accounts.GetCombinedInfoAsync);
        p.MapAuthed<GetPlayerProfileRequest, GetPlayerProfileResult>(app, BackendRoutes.GetPlayerProfile, accounts.GetProfileAsync);
        p.MapAuthed<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(app, BackendRoutes.UpdateUserTitleDisplayName, accounts.UpdateDisplayNameAsync);
        p.MapAuthed<UpdateAvatarUrlRequest, EmptyResult>(app, BackendRoutes.UpdateAvatarUrl, accounts.UpdateAvatarUrlAsync);
        p.MapAuthed<GetAccountInfoRequest, GetAccountInfoResult>(app, BackendRoutes.GetAccountInfo, accounts.GetAccountInfoAsync);

        p.MapAuthed<GetFriendsListRequest, GetFriendsListResult>(app, BackendRoutes.GetFriendsList, friends.ListAsync);
        p.MapAuthed<AddFriendRequest, AddFriendResult>(app, BackendRoutes.AddFriend, friends.AddAsync);
        p.MapAuthed<RemoveFriendRequest, EmptyResult>(app, BackendRoutes.RemoveFriend, friends.RemoveAsync);

        p.MapAuthed<GetUserDataRequest, GetUserDataResult>(app, BackendRoutes.GetUserData, data.GetAsync);
        p.MapAuthed<UpdateUserDataRequest, EmptyResult>(app, BackendRoutes.UpdateUserData, data.UpdateAsync);
        p.MapAuthed<UpdateUserDataListRequest, UpdateUserDataListResult>(app, BackendRoutes.UpdateUserDataList, data.UpdateListAsync);

        p.MapAuthed<GetTitleDataRequest, GetTitleDataResult>(app, BackendRoutes.GetTitleData, title.GetAsync);
        p.MapAuthed<GetTitleNewsRequest, GetTitleNewsResult>(app, BackendRoutes.GetTitleNews, title.GetNewsAsync);
        // The request is ignored, but Pipeline still parses the body, so malformed JSON is refused
        // here too. GetTime is synchronous, hence the wrapped result.
        p.MapAuthed<EmptyRequest, GetTimeResult>(app, BackendRoutes.GetTime, (ctx, _) => Task.FromResult(TitleService.GetTime(ctx)));

        // The catalog methods take plain values instead of the context, so the cancellation token
        // has to be passed by hand.
        p.MapAuthed<GetCatalogItemsRequest, GetCatalogItemsResult>(app, BackendRoutes.GetCatalogItems, (ctx, r) => catalog.GetItemsAsync(r.CatalogVersion, ctx.Cancel));
        p.MapAuthed<GetStoreItemsRequest, GetStoreItemsResult>(app, BackendRoutes.GetStoreItems, (ctx, r) => catalog.GetStoreAsync(r.CatalogVersion, r.StoreId, ctx.Cancel));
        // The player id is the one from the ticket, so a caller can read no inventory but their
        // own through this route.
        p.MapAuthed<EmptyRequest, GetUserInventoryResult>(app, BackendRoutes.GetUserInventory, (ctx, _) => economy.GetInventoryAsync(ctx.Id, ctx.Cancel));
        p.MapAuthed<PurchaseItemRequest, PurchaseItemResult>(app, BackendRoutes.PurchaseItem, economy.PurchaseAsync);

        // Google Play sends the receipt and its signature as two fields, so it goes through
        // ValidateAsync; the two stores below send one text and share ValidateTextAsync.
        p.MapAuthed<ValidateGooglePlayPurchaseRequest, ValidateReceiptResult>(app, BackendRoutes.ValidateGooglePlayPurchase,
            (ctx, r) => receipts.ValidateAsync(ctx, r.ReceiptJson, r.Signature, r.PurchasePrice, r.CurrencyCode, r.CatalogVersion));
        p.MapAuthed<ValidateIOSReceiptRequest, ValidateReceiptResult>(app, BackendRoutes.ValidateIOSReceipt,
            (ctx, r) => receipts.ValidateTextAsync(ctx, r.ReceiptData, r.PurchasePrice, r.CurrencyCode, r.CatalogVersion));
        // The receipt id takes the place that the receipt data has in the iOS call.
        p.MapAuthed<ValidateAmazonReceiptRequest, ValidateReceiptResult>(app, BackendRoutes.ValidateAmazonIAPReceipt,
            (ctx, r) => receipts.ValidateTextAsync(ctx, r.ReceiptId, r.PurchasePrice, r.CurrencyCode, r.CatalogVersion));

        p.MapAuthed<WritePlayerEventRequest, WritePlayerEventResult>(app, BackendRoutes.WritePlayerEvent, events.WriteAsync);
        // StartAd and CompleteAd run synchronously inside the lambda. An exception from them still
        // gets the usual error answer, because Pipeline invokes the handler within its try block.
        p.MapAuthed<EmptyRequest, StartRewardedAdResult>(app, BackendRoutes.StartRewardedAd, (ctx, _) => Task.FromResult(rewards.StartAd(ctx)));
        p.MapAuthed<CompleteRewardedAdRequest, CompleteRewardedAdResult>(app, BackendRoutes.CompleteRewardedAd, (ctx, r) => Task.FromResult(rewards.CompleteAd(ctx, r)));
        p.MapAuthed<ExecuteFunctionRequest, ExecuteFunctionResult>(app, BackendRoutes.ExecuteFunction, functions.ExecuteAsync);
        p.MapAuthed<WriteAnalyticsEventsRequest, WriteAnalyticsEventsResult>(app, BackendRoutes.WriteAnalyticsEvents, events.WriteAnalyticsAsync);
        p.MapAuthed<SendFeedbackRequest, SendFeedbackResult>(app, BackendRoutes.SendFeedback, events.SendFeedbackAsync);

        // unknown paths and methods answer in the same error shape
        app.MapFallback((HttpContext http) => Pipeline.WriteErrorAsync(http,
            BackendError.Of(BackendErrorCode.InvalidParams, "Unknown operation") with { HttpStatus = 404 }));
    }
}
