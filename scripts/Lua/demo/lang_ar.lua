-- The demo's texts in Arabic.
return {
  ["hub.back"] = "العودة إلى القاعة",
  ["screen.table"] = "الطاولة", ["screen.downloads"] = "التنزيلات", ["screen.bundles"] = "الحزم", ["screen.social"] = "اجتماعي",
  ["screen.shop"] = "المتجر", ["screen.effects"] = "المؤثرات", ["screen.lists"] = "القوائم",
  ["common.close"] = "إغلاق",

  ["lobby.on"] = "تشغيل", ["lobby.off"] = "إيقاف",
  ["lobby.sound"] = "المؤثرات الصوتية: %s", ["lobby.volume"] = "مستوى الصوت: %s", ["lobby.nickname"] = "الاسم: %s",
  ["lobby.nickname_hint"] = "أدخل اسمًا",
  ["lobby.shot_saved"] = "حُفظت لقطة الشاشة: %s", ["lobby.shot_failed"] = "فشلت لقطة الشاشة: %s",
  ["lobby.enter"] = "فتح %s", ["lobby.drag"] = "سحب الورقة", ["lobby.drop"] = "وُضعت الورقة",

  ["scratch.coins"] = "عملات", ["scratch.jackpot"] = "الجائزة الكبرى",
  ["scratch.share"] = "تم الخدش %d%%", ["scratch.won"] = "مبروك! ربحت %s عملة",

  ["avatar.download_failed"] = "فشل تنزيل الصورة: %s", ["avatar.bad_picture"] = "تعذر عرض صورة الخادم",
  ["avatar.uploaded"] = "رُفعت الصورة؛ المعروضة نسخة الخادم (%d بايت)", ["avatar.bad_data"] = "بيانات الصورة تالفة",
  ["avatar.uploading"] = "جارٍ رفع الصورة…", ["avatar.bad_answer"] = "رد الرفع غير صحيح", ["avatar.upload_failed"] = "فشل رفع الصورة: %s",
  ["avatar.camera"] = "التقاط صورة", ["avatar.album"] = "اختيار من الألبوم", ["avatar.cancel"] = "إلغاء", ["avatar.choose"] = "اختر صورة",

  ["events.title"] = "الفعاليات", ["events.loading"] = "جارٍ تحميل صفحة الفعاليات…", ["events.opened"] = "صفحة الفعاليات مفتوحة",
  ["events.http_error"] = "تعذر فتح صفحة الفعاليات (%s)", ["events.error"] = "خطأ في صفحة الفعاليات (%s): %s",
  ["events.claimed_before"] = "استُلمت المكافأة من قبل: %s", ["events.claimed"] = "استُلمت المكافأة: +%s عملة، المجموع %s",
  ["events.share"] = "مشاركة: %s", ["events.player"] = "لاعب",

  ["table.connecting"] = "جارٍ الاتصال...", ["table.logging_in"] = "متصل، جارٍ تسجيل الدخول", ["table.logged_in"] = "تم تسجيل الدخول",
  ["table.no_connection"] = "لا اتصال (%s)، إعادة المحاولة", ["table.timed_out"] = "انتهت مهلة %s",
  ["table.login_refused"] = "رُفض تسجيل الدخول (%s)", ["table.join_refused"] = "رُفض الجلوس (%s)",
  ["table.dealt"] = "وُزّعت اليد %s", ["table.your_turn"] = "دورك: انقر على ورقة", ["table.to_play"] = "دور %s",
  ["table.takes_trick"] = "%s يأخذ الجولة", ["table.you_win"] = "ربحت اليد - انقر توزيع", ["table.wins"] = "%s ربح اليد - انقر توزيع",
  ["table.not_your_turn"] = "ليس دورك", ["table.card_refused"] = "رُفضت الورقة (%s)",
  ["table.hello"] = "مرحبًا بالطاولة", ["table.you"] = "أنت", ["table.bot"] = "روبوت %s", ["table.seat"] = "المقعد %s", ["table.tricks"] = "الجولات %s",
  ["table.last_trick"] = "الجولة الأخيرة: %s", ["table.deal"] = "توزيع",

  ["chat.say"] = "تكلّم", ["chat.seats_changed"] = "تغيّرت المقاعد", ["chat.won"] = "%s ربح اليد",
  ["chat.say1"] = "مرحبًا بالجميع!", ["chat.say2"] = "هذه لي", ["chat.say3"] = "أوراق جيدة",
  ["chat.say4"] = "يد أخرى؟", ["chat.say5"] = "حظ جيد اليوم", ["chat.say6"] = "هيا بنا",

  ["lists.rooms"] = "الغرف", ["lists.players"] = "اللاعبون", ["lists.hands"] = "الأيدي الملعوبة",
  ["lists.wins"] = "%s\nالفوز %s",
  ["lists.hand_row"] = "اليد %d   الغرفة %d  الطاولة %d   الفائز %s   الجولات %d-%d-%d-%d",
  ["lists.hint"] = "اسحب جانبًا لتقليب الصفحة، وللأعلى والأسفل للتمرير؛ اسحب قائمة الأيدي بعد طرفيها لتحميل المزيد",
  ["rooms.refresh"] = "تحديث",
  ["rooms.row"] = "غرفة %05d  %s  طاولات %d  لاعبون %d", -- a word before each number keeps it after a Latin name

  ["effects.stat1"] = "الفوز", ["effects.stat2"] = "الهجوم", ["effects.stat3"] = "الدفاع", ["effects.stat4"] = "الحظ", ["effects.stat5"] = "المهارة",
  ["effects.chart_title"] = "سجل اللاعب", ["effects.chart_updated"] = "حُدّث الرسم %s", ["effects.refresh"] = "تحديث الرسم",
  ["effects.card_top"] = "%s: الورقة %s في الأعلى", ["effects.seat_top"] = "%s في الأعلى",
  ["effects.east"] = "الشرق", ["effects.south"] = "الجنوب", ["effects.west"] = "الغرب",
  ["effects.dealer"] = "الموزّع", ["effects.dealer_waiting"] = "الموزّع: في الانتظار", ["effects.dealer_dealing"] = "الموزّع: يوزّع",
  ["effects.dealer_started"] = "بدأ الموزّع التوزيع", ["effects.dealt_to"] = "ورقة إلى %s", ["effects.dealer_done"] = "الموزّع: انتهى (%s ورقة)",
  ["effects.deal"] = "توزيع", ["effects.report_title"] = "النتائج", ["effects.report_row"] = "اليد %s  فوز  +%s عملة",
  ["effects.burst"] = "شرارات الفوز", ["effects.victory"] = "فوز!",
  ["effects.hint"] = "انقر على مقعد أو ورقة لرفعها، وانقر توزيع لمشاهدة الموزّع",

  ["shop.heading"] = "المتجر", ["shop.balance_pending"] = "الرقائق: …", ["shop.no_ledger"] = "الرقائق: (السجل غير متاح)",
  ["shop.balance"] = "الرقائق: %s   رقائق مجانية: %s", ["shop.channel_failed"] = "فشل إعداد القناة",
  ["shop.logged_in"] = "تم تسجيل الدخول: %s (%s)", ["shop.login_failed"] = "فشل تسجيل الدخول",
  ["shop.ready"] = "المتجر جاهز", ["shop.unavailable"] = "المتجر غير متاح (%s)", ["shop.not_ready"] = "المتجر ليس جاهزًا بعد",
  ["shop.bought"] = "تم الشراء: %s", ["shop.cancelled"] = "أُلغي الشراء", ["shop.buy_failed"] = "فشل الشراء (%s)",
  ["shop.advert_failed"] = "تعذر تحميل الإعلان: %s", ["shop.free_chips"] = "حصلت على 100 رقاقة مجانية",
  ["shop.token_pending"] = "رمز الإشعارات: …", ["shop.no_token"] = "رمز الإشعارات: (لا يوجد بعد)", ["shop.token"] = "رمز الإشعارات: %s…",
  ["shop.no_message"] = "رسالة إشعار: (لا يوجد بعد)", ["shop.message"] = "رسالة إشعار: %s",
  ["shop.login"] = "الدخول عبر القناة (vivo)", ["shop.buy"] = "شراء 1000 رقاقة", ["shop.advert"] = "رقائق مقابل إعلان",
  ["shop.restore"] = "استعادة المشتريات", ["shop.restored"] = "استُعيدت المشتريات: %s", ["shop.restore_failed"] = "فشلت استعادة المشتريات",
  ["shop.hint"] = "إشعار من الخارج: POST %s/push/send",

  ["social.heading"] = "ادعُ الأصدقاء", ["social.scan"] = "امسح الرمز للانضمام إلى الغرفة 8812",
  ["social.device"] = "المنطقة %s · اللغة %s · F3 يعرض معدل الإطارات",
  ["social.logging_in"] = "جارٍ تسجيل الدخول…", ["social.logged_in"] = "تم تسجيل الدخول: %s****", ["social.login_incomplete"] = "لم يكتمل تسجيل الدخول: %s",
  ["social.shot_shared"] = "تمت مشاركة لقطة الشاشة", ["social.shared"] = "تمت المشاركة", ["social.share_incomplete"] = "لم تكتمل المشاركة: %s",
  ["social.copied"] = "نُسخ رابط الدعوة",
  ["social.login"] = "دخول اجتماعي", ["social.share_shot"] = "مشاركة لقطة", ["social.share_link"] = "مشاركة الرابط",
  ["social.copy_invite"] = "نسخ الدعوة", ["social.rate"] = "قيّمنا", ["social.report_error"] = "الإبلاغ عن خطأ",

  ["downloads.starting"] = "ملف كبير: البدء", ["downloads.progress"] = "ملف كبير: %d%%",
  ["downloads.complete"] = "ملف كبير: اكتمل", ["downloads.failed"] = "ملف كبير: فشل (%s)",
}
