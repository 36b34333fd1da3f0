-- The store screen: starts the store's billing plug-in with the sample product, buys it for a sample order
-- and consumes it once the plug-in reports the purchase on the native-result channel. Granting the product
-- is the server's business; the sample only logs what comes back.
local Events = require "Events"
local cjson = require "cjson"

local StoreSample = {}

local Product = "sample_coins"
local Order = "SAMPLE-ORDER-1"

local Listeners = {
  billing_init = "sample.store.init",
  billing_purchase = "sample.store.purchase",
  billing_consume = "sample.store.consume",
}

function StoreSample.Start()
  local bridge = StoreBillingBridge.Instance
  Events.On(Listeners.billing_init, function()
    AppLogger.Log("Store: ready.")
    bridge:PurchaseClicked(Product, Order)
  end)
  Events.On(Listeners.billing_purchase, function(text)
    local request = cjson.decode(cjson.decode(text).purchase)
    AppLogger.Log(("Store: bought %s for order %s."):format(request.productId, request.orderId))
    bridge:ConsumeProduct(cjson.encode({ productId = request.productId }))
  end)
  Events.On(Listeners.billing_consume, function()
    AppLogger.Log("Store: purchase consumed.")
  end)
  local manager = QorSDKMgr.Instance
  for event, listener in pairs(Listeners) do
    manager:RegisterOperateType(event, listener)
  end
  bridge:IAPInit(cjson.encode({ Product }))
end

return StoreSample
